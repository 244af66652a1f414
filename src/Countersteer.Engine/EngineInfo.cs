namespace Countersteer.Engine; public static class EngineInfo { public const string Name = "Countersteer"; }
