using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Sdk;

/// <summary>The promotion back end's scene component: installs the back end with its designer cards when created.</summary>
public class CrossPromoSdkClient : Component
{
    public CrossPromoSettings promotionCards = new();

    protected CrossPromoSdk Sdk { get; private set; }

    protected internal override void Awake()
    {
        if (Engine == null) return;
        Sdk = CrossPromoSdk.Install(Engine, promotionCards);
    }
}
