using System.Security.Cryptography;
using System.Text;

namespace Ostrevan.Desktop;

/// <summary>
/// Which content the last successful check passed, kept in the state folder as a digest of every file under the
/// content folder and of the build that checked it. A start whose content and build are exactly those can open its
/// window first and load after; any change (a file edited, added or removed, another build) checks before the window
/// again, so a bad file still costs one line and no window.
/// </summary>
public sealed class ContentCheckRecord
{
    public const string FileName = "content-checked.txt";

    readonly string path;
    readonly string digest;

    ContentCheckRecord(string path, string digest, bool passed)
    {
        this.path = path;
        this.digest = digest;
        Passed = passed;
    }

    /// <summary>Whether this very content, with this build, passed the check before.</summary>
    public bool Passed { get; }

    public static ContentCheckRecord For(string contentRoot, string stateFolder)
    {
        var path = Path.Combine(stateFolder, FileName);
        var digest = Digest(contentRoot);
        string recorded = null;
        try { if (digest != null && File.Exists(path)) recorded = File.ReadAllText(path).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return new ContentCheckRecord(path, digest, digest != null && recorded == digest);
    }

    /// <summary>Records that the content passed; a folder that cannot be written only means the next start checks first.</summary>
    public void Save()
    {
        if (digest == null || Passed) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, digest);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Forgets the record (the content failed after all).</summary>
    public void Forget()
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The digest of the build and of every file (name, size, bytes) under the folder; null when one cannot be read.</summary>
    public static string Digest(string contentRoot)
    {
        try
        {
            var root = Path.GetFullPath(contentRoot);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            void Text(string s)
            {
                var bytes = Encoding.UTF8.GetBytes(s);
                hash.AppendData(BitConverter.GetBytes(bytes.Length));
                hash.AppendData(bytes);
            }
            // The checking code is part of the verdict: another build may check differently.
            foreach (var assembly in new[] { typeof(Ostrevan.Engine.Engine).Assembly, typeof(Ostrevan.Startup.GameBootstrap).Assembly, typeof(ContentCheckRecord).Assembly })
                Text(assembly.ManifestModule.ModuleVersionId.ToString());
            Text(root);
            var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                var bytes = File.ReadAllBytes(file);
                Text(Path.GetRelativePath(root, file));
                hash.AppendData(BitConverter.GetBytes((long)bytes.Length));
                hash.AppendData(bytes);
            }
            return Convert.ToHexString(hash.GetHashAndReset());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
