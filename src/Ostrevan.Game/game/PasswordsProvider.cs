// Filled in with its own module.
namespace Ostrevan.Game.Interaction
{
    public class PasswordsProvider : Ostrevan.Game.Interaction.IPasswordsProvider
    {
        public bool CheckPassword(string passwordID, string passwordValue) => default(bool);
        public void RegisterPassword(string passwordID, string passwordValue) { }
        public string GetPassword(string passwordID) => default(string);
    }
}
