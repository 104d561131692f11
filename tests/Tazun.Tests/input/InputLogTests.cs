/*
 * Puts misspelt action names in at three places, a direct query, the manager's template and a
 * player's input module, and checks both the logged error and that other input goes on working.
 * Each test adds its MemoryLogSink before it builds the mapping or rig, so that lines written
 * during construction are caught too. The sink is removed in a finally block, because a failed
 * assertion would otherwise leave it attached for later tests.
 */
using Tazun.Tests.services;
using Vesk.Engine;
using Vesk.Engine.Platform;
using Vesk.Input;
using Vesk.Input.Mapping;

namespace Tazun.Tests.Input;

/// <summary>Bad names are logged and never throw. The log's sinks are process-wide, so these run alone.</summary>
[Collection(nameof(LoggerCollection))]
public class InputLogTests
{
    static readonly InputAction s_Submit = new("UISubmit", -1, ActionEventType.ButtonJustPressed);

    [Fact]
    public void An_unknown_action_asked_for_by_name_reads_as_never_pressed_and_is_logged_once()
    {
        MemoryLogSink sink = new();
        EngineLog.AddSink(sink);
        try
        {
            InputMapping mapping = new(InputRig.LoadShipped());
            MappingPlayer p = mapping.Players[0];
            // The name is used seven times in all, twice in each of three frames and once when
            // subscribing, yet a single error line is expected. Logging on each use would flood
            // the log at frame rate.
            for (int i = 0; i < 3; i++)
            {
                mapping.Update(new InputSnapshot(), i / 60.0);
                Assert.False(p.GetButton("BoardDiceRol"));
                Assert.Equal(0f, p.GetAxis("BoardDiceRol"));
            }

            // Subscribing to an unknown name returns false, so a caller can tell that its delegate
            // was not added.
            Assert.False(p.AddInputEventDelegate(_ => { }, ActionEventType.ButtonJustPressed, "BoardDiceRol"));
            Assert.Single(sink.Lines, l => l.Level == ELogLevel.Error && l.Line.Contains("'BoardDiceRol'", StringComparison.Ordinal));
            mapping.Shutdown();
        }
        finally
        {
            EngineLog.RemoveSink(sink);
        }
    }

    [Fact]
    public void Names_the_template_uses_that_the_mapping_lacks_are_logged_at_creation_and_input_still_works()
    {
        MemoryLogSink sink = new();
        EngineLog.AddSink(sink);
        try
        {
            using InputRig rig = new(f => f["m_JoinActions"] = new Newtonsoft.Json.Linq.JArray("ControllerJion"));

            // No frame has been run by the test at this point: the rig's construction alone has to
            // produce the line.
            Assert.Contains(sink.Lines, l => l.Level == ELogLevel.Error && l.Line.Contains("join action 'ControllerJion'", StringComparison.Ordinal));
            rig.Key(EKey.Enter, true);
            rig.Frames();
            Assert.True(rig.Player(0).CheckAction(s_Submit));
        }
        finally
        {
            EngineLog.RemoveSink(sink);
        }
    }

    /// <summary>
    /// Counts the submit events that reach the widget, so that zero proves the event was never
    /// sent, not merely that the action read as unpressed.
    /// </summary>
    sealed class SubmitProbe : Component, Vesk.Engine.UI.ISubmitHandler
    {
        public int Submits;

        public void OnSubmit(Vesk.Engine.UI.BaseEventData eventData) => Submits++;
    }

    [Fact]
    public void A_module_naming_an_action_the_mapping_lacks_logs_it_and_reads_it_as_never_pressed_while_the_rest_works()
    {
        MemoryLogSink sink = new();
        EngineLog.AddSink(sink);
        try
        {
            using InputRig rig = new(editPlayerComponent: c =>
            {
                // The component is picked by its full type name and changed in the template data,
                // so the module is already created with the bad name.
                if ((string?)c["type"] == typeof(Vesk.Input.Internal.VeskStandaloneInputModule).FullName)
                {
                    c["fields"]!["m_SubmitButton"] = "UIPres";
                }
            });
            InputContainer root = Panels.Container("Screen", null, InputContainer.EType.Root);
            TestWidget a = TestWidget.Make("A", root.transform, 300, 500);
            TestWidget b = TestWidget.Make("B", root.transform, 700, 500);
            SubmitProbe probe = b.gameObject.AddComponent<SubmitProbe>();
            root.FirstSelected = a.gameObject;
            root.ReloadSources();
            rig.Manager.ActivateInputContainer(root);

            // Right moves the selection from A to B, which shows that the module still works.
            // Enter then goes down while B, the widget with the probe, is selected, so a submit
            // would be counted.
            rig.Key(EKey.Right, true);
            rig.Frames();
            rig.Key(EKey.Right, false);
            rig.Key(EKey.Enter, true);
            rig.Frames();
            rig.Key(EKey.Enter, false);
            rig.Frames();

            Assert.Equal(b.gameObject, rig.EventSystem(0).CurrentSelectedObject);
            Assert.Equal(0, probe.Submits);
            // A name that cannot be resolved gives the id -1.
            Assert.Equal(-1, rig.Player(0).GetComponent<Vesk.Input.Internal.VeskStandaloneInputModule>()!.ActionIds.Submit);
            Assert.Single(sink.Lines, l => l.Level == ELogLevel.Error && l.Line.Contains("'UIPres'", StringComparison.Ordinal));

            // The selected widget destroyed under the player: the next move starts again from the screen's first.
            GameObject.Destroy(b.gameObject);
            // This frame lets the event system run without the destroyed widget before the key
            // goes down. The move then lands on A because it is the root's FirstSelected.
            rig.Frames();
            rig.Key(EKey.Left, true);
            rig.Frames();
            Assert.Equal(a.gameObject, rig.EventSystem(0).CurrentSelectedObject);
        }
        finally
        {
            EngineLog.RemoveSink(sink);
        }
    }
}
