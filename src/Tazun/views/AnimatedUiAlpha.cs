using Vesk.Engine;
using Vesk.Engine.Animation;
using Vesk.Engine.Drawing;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>
/// Lets animator clips fade screen elements: "alpha" drives the canvas group, image or label on the same
/// object (the first found, in that order), "color.a" the image's or label's colour alpha.
/// </summary>
public sealed class AnimatedUiAlpha : Component, IAnimatableProperties
{
    public bool TryGetAnimatedFloat(string property, out float value)
    {
        switch (property)
        {
            case "alpha" when GetComponent<CanvasGroup>() is { } group:
                value = group.alpha;
                return true;
            case "alpha" or "color.a" when GetComponent<UiDrawable>() is { } drawable:
                value = drawable.color.A / 255f;
                return true;
            default:
                value = 0f;
                return false;
        }
    }

    public void SetAnimatedFloat(string property, float value)
    {
        value = Math.Clamp(value, 0f, 1f);
        if (property == "alpha" && GetComponent<CanvasGroup>() is { } group)
        {
            group.alpha = value;
            return;
        }

        if (property is "alpha" or "color.a" && GetComponent<UiDrawable>() is { } drawable)
        {
            drawable.color = drawable.color.WithAlpha((byte)MathF.Round(value * 255f));
        }
    }
}
