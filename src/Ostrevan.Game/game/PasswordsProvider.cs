using System.Globalization;
using EngineCore = Ostrevan.Engine.Engine;

namespace Ostrevan.Game.Interaction
{
    /// <summary>The puzzle codes of the run, by id. The last registration of an id wins.</summary>
    public class PasswordsProvider : IPasswordsProvider
    {
        readonly Dictionary<string, string> passwords = new(StringComparer.Ordinal);

        /// <summary>True when the value equals the id's code exactly; an id with no code matches only null.</summary>
        public bool CheckPassword(string passwordID, string passwordValue)
            => string.Equals(GetPassword(passwordID), passwordValue, StringComparison.Ordinal);

        public void RegisterPassword(string passwordID, string passwordValue)
        {
            if (passwordID == null)
            {
                EngineCore.Current?.Log.Error("Passwords: a code was registered without an id; ignored.");
                return;
            }
            passwords.Remove(passwordID);
            passwords.Add(passwordID, passwordValue);
        }

        public string GetPassword(string passwordID)
            => passwordID != null && passwords.TryGetValue(passwordID, out var code) ? code : null;
    }

    /// <summary>Readings of a code that effects rely on, checked so a bad code does nothing.</summary>
    public static class PasswordsProviderExtensions
    {
        /// <summary>
        /// The id's code read as an index into a list of <paramref name="count"/> entries. False, with a log
        /// line, when there is no code, it is not a plain non-negative number, or it is out of range.
        /// </summary>
        public static bool TryGetPasswordIndex(this IPasswordsProvider provider, string passwordID, int count, out int index)
        {
            index = -1;
            var log = EngineCore.Current?.Log;
            var code = provider?.GetPassword(passwordID);
            if (code == null)
            {
                log?.Warning($"Passwords: no code for \"{passwordID}\"; nothing is done.");
                return false;
            }
            if (!int.TryParse(code, NumberStyles.None, CultureInfo.InvariantCulture, out int value))
            {
                log?.Warning($"Passwords: the code \"{code}\" of \"{passwordID}\" is not an index; nothing is done.");
                return false;
            }
            if (value >= count)
            {
                log?.Warning($"Passwords: the code {value} of \"{passwordID}\" is outside 0..{count - 1}; nothing is done.");
                return false;
            }
            index = value;
            return true;
        }

        /// <summary>The character of the id's code at a position; false, with a log line, when there is none.</summary>
        public static bool TryGetPasswordCharacter(this IPasswordsProvider provider, string passwordID, int position, out char character)
        {
            character = '\0';
            var code = provider?.GetPassword(passwordID);
            if (code == null || position < 0 || position >= code.Length)
            {
                EngineCore.Current?.Log.Warning($"Passwords: the code of \"{passwordID}\" has no character at {position}.");
                return false;
            }
            character = code[position];
            return true;
        }
    }
}
