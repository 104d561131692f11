// Names the naming rules leave as they are: names that documents, data or reflection spell out, and a few that would collide.
// Written by the rename tool; a name that can follow the rules leaves this list.
using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The documented name", Scope = "member", Target = "~F:Vesk.FrameBench.FrameRunner.Block")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The documented name", Scope = "member", Target = "~F:Vesk.FrameBench.GameBench.Block")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name it would take, cell, is taken", Scope = "member", Target = "~M:Vesk.FrameBench.Scenes.ArtSheetScene.Build(Vesk.FrameBench.BenchContext)")]
