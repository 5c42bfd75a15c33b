using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.UI;

/// <summary>Fades and gates the pointer for a whole UI subtree. Fleshed out with the UI module.</summary>
public class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}
