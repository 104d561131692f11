// Names the naming rules leave as they are: names that documents, data or reflection spell out, and a few that would collide.
// Written by the rename tool; a name that can follow the rules leaves this list.
using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The documented name", Scope = "member", Target = "~F:Vesk.Testing.UiWindow.Collection")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name it would take, dll, is taken", Scope = "member", Target = "~M:Vesk.Testing.DesktopProcess._Run(System.Boolean,System.Collections.Generic.IReadOnlyDictionary{System.String,System.String},System.Nullable{System.TimeSpan},System.String,System.Collections.Generic.IReadOnlyList{System.String},System.String[],System.String)")]
