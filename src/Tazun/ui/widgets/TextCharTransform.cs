using System.Numerics;
using Vesk.Engine.Drawing;

namespace Tazun.UI;

/// <summary>
/// Scales and offsets one character of a label for per-letter animation: at each <see cref="Update"/> the
/// character's corners are scaled component-wise about the label's origin, then moved by the offset. Both
/// apply to the character as the label laid it out, so repeated updates never compound.
/// </summary>
internal sealed class TextCharTransform
{
    readonly TextLabel m_Label;
    readonly int m_CharIndex;

    /// <summary>A handle on character <paramref name="charIndex"/> of the label's shown text (tags read).</summary>
    public TextCharTransform(TextLabel label, int charIndex)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentOutOfRangeException.ThrowIfNegative(charIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(charIndex, label.displayedText.Length);
        m_Label = label;
        m_CharIndex = charIndex;
    }

    public int CharIndex => m_CharIndex;

    public Vector3 Scale { get; private set; } = Vector3.One;

    public Vector3 Offset { get; private set; } = Vector3.Zero;

    public void SetScale(Vector3 scale) => Scale = scale;

    public void SetOffset(Vector3 offset) => Offset = offset;

    /// <summary>The character is drawn with the current scale and offset from now on.</summary>
    public void Update() => m_Label.SetCharTransform(m_CharIndex, new Vector2(Scale.X, Scale.Y), new Vector2(Offset.X, Offset.Y));

    /// <summary>The character is drawn where the label laid it out again.</summary>
    public void Clear() => m_Label.ClearCharTransform(m_CharIndex);
}
