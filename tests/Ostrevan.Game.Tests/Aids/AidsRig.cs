using Ostrevan.Engine.Sdk;
using Ostrevan.Game.Tests.Runs;

namespace Ostrevan.Game.Tests.Aids;

static class AidsRig
{
    /// <summary>Sits through every advertisement card as a player after a reward would: a rewarded one to its reward.</summary>
    public static void WatchAdsToTheEnd(GameRig rig) => rig.Engine.OnFrameEnd += () =>
    {
        var card = AdMediationSdk.Of(rig.Engine)?.ShowingCard;
        if (card == null) return;
        if (card.Kind == AdKind.Rewarded ? card.Earned : card.CanClose) card.Close();
    };
}
