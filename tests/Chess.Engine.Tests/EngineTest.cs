using Chess.Engine;

namespace Chess.Engine.Tests;

/// <summary>The kit's headless engine, started for each test with a fixed frame time so timing is exact.</summary>
public abstract class EngineTest : HeadlessTest
{
    protected EngineTest(double frameTime = 0.125, int? startScene = null, Action? registerScenes = null) =>
        Start(new EngineOptions { FixedFrameTime = frameTime, StartScene = startScene }, registerScenes);
}
