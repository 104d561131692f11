using Tazun.Audio;
using Tazun.DataStore;
using Tazun.Logic;
using Tazun.Utils;
using Tazun.View;
using Vesk.Engine.Drawing;
using Vesk.Engine.Materials;
using Vesk.Engine.Tweening;

namespace Tazun.Feedback;

/// <summary>
/// A riddle read out on the board: a moment, the jewel plane lights up, the riddle's sound, then its text
/// dissolves in letter by letter and stays a moment. The text stays on the board until a clear step.
/// </summary>
internal sealed class FeedbackShowRiddle : FeedbackQueue
{
    public FeedbackShowRiddle(GameContext gc, string? riddleText)
    {
        ArgumentNullException.ThrowIfNull(gc);
        BoardView? board = FeedbackViews.BoardView(gc);
        MeshRendererBase? plane = board?.JewelPlane?.GetComponent<MeshRendererBase>();
        Add(new FeedbackWait(1f));
        Add(BoardTweens.Value(plane, 0f, 0.5f, 0.5f, EEase.OutQuad, a => plane!.properties.SetFloat(ShaderProperty.Alpha, a)));
        Add(new FeedbackAudio(AudioFiles.SFX_RIDDLE));
        Add(new ShowRiddleText(gc, riddleText));
    }

    /// <summary>
    /// The board's text of a riddle: the localised text of its key, when the key is one of the content's riddle
    /// keys (a key carried in an action from another device looks up nothing else); empty otherwise.
    /// </summary>
    public static string LocalisedRiddle(GameContext gameContext, string? localisationKey)
    {
        if (string.IsNullOrEmpty(localisationKey))
        {
            return string.Empty;
        }

        foreach (BoardRiddle riddle in gameContext.DataStore.GetRecords<BoardRiddle>(ETazunDataType.BoardRiddle))
        {
            if (string.Equals(riddle.LocalisationKey, localisationKey, StringComparison.Ordinal))
            {
                return U.GetLocalization(localisationKey);
            }
        }

        foreach (Encounter encounter in gameContext.DataStore.GetRecords<Encounter>(ETazunDataType.Encounter))
        {
            if (string.Equals(encounter.RiddleLocalisationKey, localisationKey, StringComparison.Ordinal))
            {
                return U.GetLocalization(localisationKey);
            }
        }

        return string.Empty;
    }

    /// <summary>
    /// Sets the riddle's text on the board (a " / " in it is a line break) and plays its dissolve-in, then waits
    /// 1.5 s. Skipped, the dissolve jumps to its end, so the text shows whole.
    /// </summary>
    public sealed class ShowRiddleText : FeedbackQueue
    {
        public const int ANIMATOR_LAYER = 0;
        public const string ANIMATOR_STATE = "Base Layer.LettersDissolve_anim";

        readonly GameContext m_Gc;
        readonly string m_RiddleText;

        public ShowRiddleText(GameContext gc, string? riddleText)
        {
            m_Gc = gc;
            m_RiddleText = (riddleText ?? string.Empty).Replace(" / ", "\n", StringComparison.Ordinal);
        }

        public string Text => m_RiddleText;

        public override void OnStart(FeedbackController controller)
        {
            if (FeedbackViews.BoardView(m_Gc) is { } board && board.RiddleText is { IsAlive: true } label)
            {
                label.text = m_RiddleText;
                label.ForceMeshUpdate();
                Add(new FeedbackAnimator(board.RiddleTextAnimator, ANIMATOR_STATE, ANIMATOR_LAYER));
                Add(new FeedbackWait(1.5f));
            }

            base.OnStart(controller);
        }
    }

    /// <summary>Empties the board's riddle text when it starts, and takes its parchment away with it.</summary>
    public sealed class ClearRiddleText(GameContext gc) : FeedbackAtStart
    {
        public override void OnStart(FeedbackController controller)
        {
            BoardView? board = FeedbackViews.BoardView(gc);
            if (board?.RiddleText is { IsAlive: true } label)
            {
                label.text = string.Empty;
            }

            // The dissolve's last frame holds the parchment up: the hidden state puts it away.
            board?.RiddleTextAnimator?.Play("Base Layer.LettersHidden", 0, 0f);
            if (board?.RiddlePanel is { IsAlive: true } panel)
            {
                panel.alpha = 0f;
            }
        }
    }

    /// <summary>Plays the riddle text's exit from its start when it starts.</summary>
    public sealed class HideRiddleText(GameContext gc) : FeedbackAtStart
    {
        public override void OnStart(FeedbackController controller) =>
            FeedbackViews.BoardView(gc)?.RiddleTextAnimator?.Play("Base Layer.LettersExit_anim", 0, 0f);
    }
}
