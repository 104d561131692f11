using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.UI;

/// <summary>
/// A button whose label is drawn by up to three stacked labels (underlay, outline, face) and that frames
/// its label with highlight characters, or shows highlight labels, while hovered or toggled on (the
/// title's start and the main menu's big buttons). Its transparency is per label: nothing shared with
/// other texts of the same font changes.
/// </summary>
public sealed class TazunTextButton : TazunButton
{
    [SerializeField]
    float m_FontSize = 72f;

    [SerializeField]
    float m_Alpha = 1f;

    [SerializeField]
    TextLabel? m_UnderlayLabel = null;

    [SerializeField]
    TextLabel? m_OutlineLabel = null;

    [SerializeField]
    TextLabel? m_FaceLabel = null;

    /// <summary>Put on both sides of the label while hovered or toggled on (e.g. "-" gives "- Play -").</summary>
    [SerializeField]
    string m_HighlightCharacters = string.Empty;

    /// <summary>Shown (alpha 1) while hovered or toggled on, when there are no highlight characters.</summary>
    [SerializeField]
    TextLabel[] m_HighlightCharacterLabels = [];

    [SerializeField]
    CanvasGroup? m_Group = null;

    public float FontSize => m_FontSize;

    public float Alpha => m_Alpha;

    /// <summary>The text as shown now (the face label's, else the outline's, else the underlay's).</summary>
    public string Text => (m_FaceLabel ?? m_OutlineLabel ?? m_UnderlayLabel)?.text ?? string.Empty;

    /// <summary>Every present label shows <paramref name="text"/>.</summary>
    public void SetText(string text)
    {
        text ??= string.Empty;
        _Each(l => l.text = text);
    }

    public override void SetLabelText(string text)
    {
        SetText(text);
        UpdateButtonVisual();
    }

    public void SetFontSize(float size)
    {
        m_FontSize = size;
        _Each(l => l.fontSize = size);
    }

    /// <summary>The group and every label take <paramref name="alpha"/>.</summary>
    public void SetTransparency(float alpha)
    {
        m_Alpha = alpha;
        if (m_Group is not null)
        {
            m_Group.alpha = alpha;
        }

        byte a = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0f, 255f);
        _Each(l => l.color = l.color.WithAlpha(a));
    }

    public override void UpdateButtonVisual()
    {
        base.UpdateButtonVisual();
        bool lit = (State & (EState.SELECTED | EState.HOVER)) != 0;
        if (!string.IsNullOrWhiteSpace(m_HighlightCharacters))
        {
            TextLabel? source = m_UnderlayLabel ?? m_OutlineLabel ?? m_FaceLabel;
            if (source is null)
            {
                return;
            }

            string bare = source.text.Replace(m_HighlightCharacters, string.Empty, StringComparison.Ordinal).Trim();
            string shown = lit ? m_HighlightCharacters + " " + bare + " " + m_HighlightCharacters : bare;
            if (!string.Equals(source.text, shown, StringComparison.Ordinal))
            {
                SetText(shown);
            }

            return;
        }

        for (int i = 0; i < m_HighlightCharacterLabels.Length; i++)
        {
            if (m_HighlightCharacterLabels[i] is { } label)
            {
                Rgba c = label.color;
                label.color = c.WithAlpha(lit ? (byte)255 : (byte)0);
            }
        }
    }

    void _Each(System.Action<TextLabel> set)
    {
        if (m_UnderlayLabel is not null)
        {
            set(m_UnderlayLabel);
        }

        if (m_OutlineLabel is not null)
        {
            set(m_OutlineLabel);
        }

        if (m_FaceLabel is not null)
        {
            set(m_FaceLabel);
        }
    }
}
