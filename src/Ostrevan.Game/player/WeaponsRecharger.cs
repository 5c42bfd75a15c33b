using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;

namespace Ostrevan.Game.Player
{
    /// <summary>Remembers the last shootable item taken into the hand, also after it left it, and reloads it.</summary>
    public class WeaponsRecharger : Component, IWeaponsRecharger
    {
        IShootable currentWeapon;

        public IShootable CurrentWeapon { get => currentWeapon; set => currentWeapon = value; }

        public void RechargeCurrentWeapon(SceneObject template, int amount)
        {
            if (currentWeapon == null)
            {
                Engine?.Log.Error("El weapons recharger no tiene arma. No deberia pasar esto nunca!");
                return;
            }
            currentWeapon.Recharge(template, amount);
        }
    }
}
