namespace Vesk.Engine.UI;

/// <summary>
/// Fades, disables and hides from the pointer everything below its object at once. Groups nest:
/// alphas multiply and either flag switched off anywhere above wins, until a group that ignores its
/// parents. A group with alpha 0 still blocks the pointer unless <see cref="blocksRaycasts"/> is off.
/// </summary>
public sealed class CanvasGroup : Component
{
    /// <summary>0..1, multiplied into every drawable below.</summary>
    public float alpha = 1f;

    /// <summary>Off: the widgets below are not interactable.</summary>
    public bool interactable = true;

    /// <summary>Off: the graphics below are not hit by the pointer (clicks pass through to what is behind).</summary>
    public bool blocksRaycasts = true;

    /// <summary>On: groups above this one are not taken into account.</summary>
    public bool ignoreParentGroups;

    /// <summary>The alpha an object draws with: the product of the enabled groups on it and above it.</summary>
    public static float EffectiveAlpha(GameObject go)
    {
        float a = 1f;
        for (Transform? t = go.transform; t is not null; t = t.parent)
        {
            if (_Enabled(t) is { } g)
            {
                a *= Math.Clamp(g.alpha, 0f, 1f);
                if (g.ignoreParentGroups)
                {
                    break;
                }
            }
        }

        return a;
    }

    /// <summary>False when a group on the object or above it switches interaction off.</summary>
    public static bool AllowsInteraction(GameObject go) => _All(go, interaction: true);

    /// <summary>False when a group on the object or above it lets the pointer through.</summary>
    public static bool BlocksRaycastsAt(GameObject go) => _All(go, interaction: false);

    static CanvasGroup? _Enabled(Transform t) => t.gameObject.GetComponent<CanvasGroup>() is { enabled: true } g ? g : null;

    // Every enabled group from the object up (to one that ignores its parents) has the flag on.
    static bool _All(GameObject go, bool interaction)
    {
        for (Transform? t = go.transform; t is not null; t = t.parent)
        {
            if (_Enabled(t) is not { } g)
            {
                continue;
            }

            if (!(interaction ? g.interactable : g.blocksRaycasts))
            {
                return false;
            }

            if (g.ignoreParentGroups)
            {
                break;
            }
        }

        return true;
    }
}
