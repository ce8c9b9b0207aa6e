/*
 * xUnit builds a new instance of a test class for each test case, so this constructor and Dispose
 * give each one its own engine.
 */
using Tarnwicks.Engine;

namespace Tarnwicks.Engine.Tests;

/// <summary>A fresh headless engine per test.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Engine = GameEngine.CreateHeadless();
        Backend = (HeadlessBackend)Engine.Backend;
    }

    protected GameEngine Engine { get; }
    protected HeadlessBackend Backend { get; }

    protected void Frame(float dt = 1f / 60f) => Engine.Step(dt);

    public virtual void Dispose() => Engine.Dispose();
}
