using Vesk.Engine.Rendering;

namespace Engine.Bench;

/// <summary>
/// A board-like screen of 120 rounded panels, each with a label, recorded either interleaved (panel,
/// label, panel, label: the order a UI tree gives) or grouped (all panels, then all labels). Uses only
/// the draw list's oldest commands, so the same scene runs against earlier renderers for comparison.
/// </summary>
public static class BatchScene
{
    public const int PANELS = 120;

    public static void Record(DrawList list, int font, bool interleaved)
    {
        if (interleaved)
        {
            for (int i = 0; i < PANELS; i++)
            {
                _Panel(list, i);
                _Label(list, font, i);
            }

            return;
        }

        for (int i = 0; i < PANELS; i++)
        {
            _Panel(list, i);
        }

        for (int i = 0; i < PANELS; i++)
        {
            _Label(list, font, i);
        }
    }

    static (float X, float Y) _Place(int i) => (40 + ((i % 12) * 154), 60 + ((i / 12) * 98));

    static void _Panel(DrawList list, int i)
    {
        (float x, float y) = _Place(i);
        list.RoundedRect(x, y, 140, 80, 14, new Rgba(19, 32, 30, 235), 2, new Rgba(242, 230, 201, 60));
    }

    static void _Label(DrawList list, int font, int i)
    {
        (float x, float y) = _Place(i);
        list.Text(s_Names[i % s_Names.Length], font, 22, new Rgba(234, 223, 200), x, y, 140, 80, EHAlign.Center, EVAlign.Middle);
    }

    static readonly string[] s_Names = ["Space 1", "Riddle", "Jewel", "Hunter", "Curse", "Back", "Vines", "Magic", "Shield", "Gate"];
}
