using System.Security.Cryptography;
using System.Text;

namespace Ostrevan.Desktop;

/// <summary>
/// Which content the last successful check passed, kept in the state folder: a digest of every file under the content
/// folder and of the build that checked it, and a listing of the same files by name, size and modification time.
/// A start whose listing is the recorded one trusts it without reading a byte; another listing is settled by the bytes
/// (a file touched but not changed still passes); any real change (a file edited, added or removed, another build) is
/// checked before the window shows again, so a bad file still costs one line and no window.
/// </summary>
public sealed class ContentCheckRecord
{
    public const string FileName = "content-checked.txt";

    // A file written this close to the record's writing may change again within the same time stamp: not listed then.
    static readonly TimeSpan Settled = TimeSpan.FromSeconds(2);

    readonly string path;
    readonly string recordedDigest, recordedListing;
    readonly string listing;
    readonly DateTime newestWrite;
    readonly Lazy<string> digest;
    readonly string root;

    ContentCheckRecord(string contentRoot, string path, string recordedDigest, string recordedListing)
    {
        this.path = path;
        this.recordedDigest = recordedDigest;
        this.recordedListing = recordedListing;
        root = contentRoot;
        listing = Listing(contentRoot, out newestWrite);
        digest = new Lazy<string>(() => Digest(contentRoot), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The record in the state folder and the folder's listing (names, sizes and times only: no file is read).</summary>
    public static ContentCheckRecord For(string contentRoot, string stateFolder)
    {
        var path = Path.Combine(stateFolder, FileName);
        string text = null;
        try { if (File.Exists(path)) text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // The digest on the first line, then the listing it was taken with (none when the files were too fresh).
        string digest = null, listing = null;
        if (text != null)
        {
            int end = text.IndexOf('\n');
            digest = (end < 0 ? text : text[..end]).Trim();
            if (digest.Length == 0) digest = null;
            if (end >= 0 && end + 1 < text.Length) listing = text[(end + 1)..].TrimEnd('\n');
            if (listing?.Length == 0) listing = null;
        }
        return new ContentCheckRecord(contentRoot, path, digest, listing);
    }

    /// <summary>Whether every file has the name, size and modification time it had when this build last passed it.</summary>
    public bool SameListing => listing != null && recordedListing != null && listing == recordedListing;

    /// <summary>Whether every byte is what this build last passed (reads every file; safe from any thread).</summary>
    public bool SameBytes() => recordedDigest != null && digest.Value != null && digest.Value == recordedDigest;

    /// <summary>Whether this very content, with this build, passed the check before.</summary>
    public bool Passed => SameListing || SameBytes();

    /// <summary>Reads the bytes for the record now (on a worker, while the check runs).</summary>
    public void Prepare() => _ = digest.Value;

    /// <summary>
    /// Records that the content passed; a folder that cannot be written only means the next start checks first. The
    /// bytes are read beside the check or after it: a folder whose listing changed meanwhile is not recorded.
    /// </summary>
    public void Save()
    {
        if (SameListing || digest.Value == null || Listing(root, out _) != listing) return;
        bool settled = newestWrite < DateTime.UtcNow - Settled;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, digest.Value + "\n" + (settled && listing != null ? listing + "\n" : ""));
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
            using var hash = Begin(root);
            var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                var bytes = File.ReadAllBytes(file);
                Text(hash, Path.GetRelativePath(root, file));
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

    /// <summary>The build and every file's name, size and modification time, one a line (nothing is read or hashed:
    /// a start that finds it unchanged costs a directory listing); null when the folder cannot be listed.</summary>
    static string Listing(string contentRoot, out DateTime newest)
    {
        newest = DateTime.MaxValue;
        try
        {
            var root = Path.GetFullPath(contentRoot);
            var text = new StringBuilder("files");
            foreach (var assembly in BuildAssemblies) text.Append(' ').Append(assembly.ManifestModule.ModuleVersionId.ToString("N"));
            text.Append(' ').Append(root.Length).Append(' ').Append(root);
            var files = new DirectoryInfo(root).GetFiles("*", SearchOption.AllDirectories);
            Array.Sort(files, (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
            var latest = DateTime.MinValue;
            foreach (var file in files)
            {
                var written = file.LastWriteTimeUtc;
                if (written > latest) latest = written;
                // The name last, so a name with spaces stays one line: a line break in a name is refused.
                var name = Path.GetRelativePath(root, file.FullName);
                if (name.Contains('\n') || name.Contains('\r')) return null;
                text.Append('\n').Append(file.Length).Append(' ').Append(written.Ticks).Append(' ').Append(name);
            }
            newest = latest;
            return text.ToString();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    // The checking code is part of the verdict: another build may check differently.
    static readonly System.Reflection.Assembly[] BuildAssemblies =
        { typeof(Ostrevan.Engine.Engine).Assembly, typeof(Ostrevan.Startup.GameBootstrap).Assembly, typeof(ContentCheckRecord).Assembly };

    static IncrementalHash Begin(string root)
    {
        var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var assembly in BuildAssemblies) Text(hash, assembly.ManifestModule.ModuleVersionId.ToString());
        Text(hash, root);
        return hash;
    }

    static void Text(IncrementalHash hash, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        hash.AppendData(BitConverter.GetBytes(bytes.Length));
        hash.AppendData(bytes);
    }
}
