using Vesk.Engine;
using Vesk.Engine.Drawing;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Tazun.View;

/// <summary>
/// Makes the links of a rich-text label clickable: a link lights up under the pointer, darkens while pressed,
/// and once pressed and released on it raises <see cref="OnLinkPressedEvent"/> with its id and shows as used.
/// </summary>
public sealed class TextHyperlinks : Component, IPointerDownHandler, IPointerUpHandler
{
    [SerializeField] Rgba hoveredColor = new(0, 89, 255, 255);
    [SerializeField] Rgba pressedColor = new(0, 0, 183, 255);
    [SerializeField] Rgba usedColor = new(255, 0, 255, 255);
    [SerializeField] Rgba usedHoveredColor = new(253, 94, 253, 255);
    [SerializeField] Rgba usedPressedColor = new(207, 0, 207, 255);

    readonly Dictionary<int, bool> usedLinks = [];
    readonly Dictionary<int, Rgba?> m_Applied = [];
    TextLabel? m_Label;
    SceneCamera? mainCamera;
    int hoveredLinkIndex = -1;
    int pressedLinkIndex = -1;

    // The link colour the hovered link had before it was recoloured (null: the text's own colours).
    Rgba? startColors;

    /// <summary>Raised with the link's id when a link is pressed and released on.</summary>
    public event Action<string>? OnLinkPressedEvent;

    public int HoveredLinkIndex => hoveredLinkIndex;

    public int PressedLinkIndex => pressedLinkIndex;

    /// <summary>The camera links are hit through: none for a screen-overlay canvas.</summary>
    public SceneCamera? MainCamera => mainCamera;

    public bool IsUsed(int link) => usedLinks.GetValueOrDefault(link);

    protected override void Awake()
    {
        m_Label = GetComponent<TextLabel>();
        Canvas? canvas = m_Label?.canvas?.rootCanvas;
        mainCamera = canvas is null || canvas.renderMode == ERenderMode.ScreenSpaceOverlay
            ? null
            : canvas.worldCamera ?? gameObject.world.FindObjectOfType<SceneCamera>();
    }

    int _LinkUnderPointer() => _LinkAt(gameObject.world.Ui.Input.MousePosition);

    // A press and a release are tested where the event system saw the pointer (a pad's cursor or a script's too).
    int _LinkAt(System.Numerics.Vector2 position) => m_Label?.FindLinkAt(position) ?? -1;

    protected override void LateUpdate()
    {
        int k = _LinkUnderPointer();
        if (k >= 0 && k != hoveredLinkIndex)
        {
            if (hoveredLinkIndex >= 0)
            {
                _Restore(hoveredLinkIndex);
            }

            hoveredLinkIndex = k;
            Rgba colour = IsUsed(k)
                ? (k == pressedLinkIndex ? usedPressedColor : usedHoveredColor)
                : (k == pressedLinkIndex ? pressedColor : hoveredColor);
            startColors = _Recolour(k, colour);
        }
        else if (k < 0 && hoveredLinkIndex >= 0)
        {
            _Restore(hoveredLinkIndex);
            hoveredLinkIndex = -1;
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        int k = _LinkAt(eventData.position);
        if (k < 0)
        {
            pressedLinkIndex = -1;
            return;
        }

        pressedLinkIndex = k;
        Rgba? saved = _Recolour(k, IsUsed(k) ? usedPressedColor : pressedColor);
        if (k != hoveredLinkIndex)
        {
            startColors = saved;
        }

        hoveredLinkIndex = k;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        int k = _LinkAt(eventData.position);
        if (k >= 0 && k == pressedLinkIndex && m_Label is not null)
        {
            _Recolour(k, usedHoveredColor);
            startColors = usedColor;
            usedLinks[k] = true;
            OnLinkPressedEvent?.Invoke(m_Label.GetLink(k).Id);
        }

        pressedLinkIndex = -1;
    }

    Rgba? _Recolour(int link, Rgba colour)
    {
        Rgba? before = m_Applied.GetValueOrDefault(link);
        _Set(link, colour);
        return before;
    }

    void _Restore(int link) => _Set(link, startColors);

    void _Set(int link, Rgba? colour)
    {
        m_Applied[link] = colour;
        m_Label?.SetLinkColor(link, colour);
    }
}
