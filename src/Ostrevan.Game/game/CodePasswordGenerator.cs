using System.Globalization;
using System.Text;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Interaction
{
    /// <summary>
    /// Draws a fresh code for its id at every menu pass: <see cref="passwordLenght"/> numbers from
    /// <see cref="minValue"/> up to but excluding <see cref="maxValue"/>, written one after another.
    /// Placed under the game controller, which calls it.
    /// </summary>
    public class CodePasswordGenerator : Component, IPasswordGenerator
    {
        /// <summary>More numbers than any lock shows; a bigger length is designer error.</summary>
        public const int MaxLength = 64;

        public string passwordID;
        public int minValue;
        public int maxValue = 10;
        public int passwordLenght = 4;
        IPasswordsProvider passwordsProvider;

        public void Inject(IPasswordsProvider passwordsProvider) => this.passwordsProvider = passwordsProvider;

        public void GeneratePassword()
        {
            var engine = Engine;
            var log = engine?.Log;
            if (string.IsNullOrEmpty(passwordID))
            {
                log?.Error($"CodePasswordGenerator on '{SceneObject?.Path}': no password id; no code drawn.");
                return;
            }
            if (passwordsProvider == null)
            {
                log?.Error($"CodePasswordGenerator \"{passwordID}\": no passwords provider; no code drawn.");
                return;
            }
            if (maxValue < minValue)
                log?.Warning($"CodePasswordGenerator \"{passwordID}\": the range {minValue}..{maxValue} is reversed; every number is {minValue}.");
            int length = passwordLenght;
            if (length > MaxLength)
            {
                log?.Warning($"CodePasswordGenerator \"{passwordID}\": a length of {length} is more than {MaxLength}; {MaxLength} numbers are drawn.");
                length = MaxLength;
            }
            var code = new StringBuilder();
            var random = engine?.Random ?? new Ostrevan.Engine.Core.RandomSource();
            for (int i = 0; i < length; i++)
                code.Append(random.Range(minValue, maxValue).ToString(CultureInfo.InvariantCulture));
            var text = code.ToString();
            passwordsProvider.RegisterPassword(passwordID, text);
            log?.Info("Código de " + passwordID + ": " + text);
        }
    }
}
