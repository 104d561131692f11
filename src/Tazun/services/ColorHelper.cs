using Vesk.Engine.Rendering;

namespace Vesk.Utils;

internal static class ColorHelper
{
    /// <summary>White with alpha 0: fade targets that should not darken on the way.</summary>
    public static readonly Rgba clearWhite = new(255, 255, 255, 0);
}
