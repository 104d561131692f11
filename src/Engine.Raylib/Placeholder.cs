namespace Vesk.Engine.RaylibBackend; internal static class Placeholder { }
