// Names the naming rules leave as they are: names that documents, data or reflection spell out, and a few that would collide.
// Written by the rename tool; a name that can follow the rules leaves this list.
using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Its name is spelled in a string", Scope = "member", Target = "~F:Tazun.Fuzz.SeedRun.Step")]
