using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>
/// Says on the HUD why a held item was refused where it was dropped ("The Net does not work on the Flower."):
/// a line above the hand that stays a moment and fades, so an item that snaps back is never left unexplained.
/// A new refusal replaces the one on screen.
/// </summary>
public sealed class ItemRefusalView : Component
{
    public const float SHOWN_SECONDS = 2.6f;
    public const float FADE_SECONDS = 0.4f;

    public CanvasGroup? m_Group;
    public TextLabel? m_Label;

    float m_Left;

    public string Text => m_Label?.text ?? string.Empty;

    public bool IsShown => gameObject.activeSelf && m_Left > 0f;

    public void Show(string text)
    {
        if (m_Label is { } label && ViewUtil.Live(label))
        {
            label.text = text;
        }

        m_Left = SHOWN_SECONDS;
        gameObject.SetActive(true);
        _SetAlpha(1f);
    }

    public void Hide()
    {
        m_Left = 0f;
        gameObject.SetActive(false);
    }

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>One frame: the line holds, then fades over its last moment and goes.</summary>
    public void Step(float dt)
    {
        if (m_Left <= 0f)
        {
            return;
        }

        m_Left -= dt;
        if (m_Left <= 0f)
        {
            Hide();
            return;
        }

        _SetAlpha(MathF.Min(1f, m_Left / FADE_SECONDS));
    }

    void _SetAlpha(float alpha)
    {
        if (m_Group is { } group && ViewUtil.Live(group))
        {
            group.alpha = alpha;
        }
    }
}
