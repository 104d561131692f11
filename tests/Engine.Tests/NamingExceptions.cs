// Names the naming rules leave as they are: names that documents, data or reflection spell out, and a few that would collide.
// Written by the rename tool; a name that can follow the rules leaves this list.
using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Its name is spelled in a string", Scope = "member", Target = "~F:Engine.Tests.Media.AnimatorTests.Door")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Its name is spelled in a string", Scope = "member", Target = "~F:Engine.Tests.Media.SequencePlayerTests.Intro")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Its name is spelled in a string", Scope = "member", Target = "~F:Engine.Tests.Platform.RaylibBackendTests.Back")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Its name is spelled in a string", Scope = "member", Target = "~M:Engine.Tests.Scene.RoutineTests.Inner(System.Collections.Generic.List{System.String})")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Its name is spelled in a string", Scope = "member", Target = "~M:Engine.Tests.Scene.RoutineTests.Steps(System.Collections.Generic.List{System.String})")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Its name is spelled in a string", Scope = "member", Target = "~M:Engine.Tests.Scene.TransformTests.Near(System.Numerics.Vector3,System.Numerics.Vector3)")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The documented name", Scope = "member", Target = "~F:Engine.Tests.Platform.BatchPlannerTests.Sprite")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The documented name", Scope = "member", Target = "~M:Engine.Tests.Media.PhysicsTests.A_ray_finds_the_nearest_collider_on_its_layers_within_its_distance")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The documented name", Scope = "member", Target = "~M:Engine.Tests.Rendering.TextMetricsTests.Font(System.String)")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The documented name", Scope = "member", Target = "~M:Engine.Tests.Scene.LifecycleTests.Add(Vesk.Engine.GameObject,System.Collections.Generic.List{System.String},System.String)")]
