// Names the naming rules leave as they are: names that documents, data or reflection spell out, and a few that would collide.
// Written by the rename tool; a name that can follow the rules leaves this list.
using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "An attributed method: reflection may find it by name", Scope = "member", Target = "~M:Vesk.Engine.RaylibBackend.GlInfo.getenv(System.String)")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "An attributed method: reflection may find it by name", Scope = "member", Target = "~M:Vesk.Engine.RaylibBackend.GlInfo.glGetIntegerv(System.UInt32,System.Int32@)")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Its name is spelled in a string", Scope = "member", Target = "~F:Vesk.Engine.RaylibBackend.SpriteCells.Grid")]
