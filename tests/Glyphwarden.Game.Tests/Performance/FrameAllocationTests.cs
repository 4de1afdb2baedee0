using Glyphwarden.Loading;
using Glyphwarden.Engine;
using Xunit.Abstractions;

namespace Glyphwarden.Tests.Performance;

/// <summary>
/// Steady frames of every shipped scene allocate nothing from our code: the game's own content,
/// headless, each scene left ten seconds to settle (past the first round of its slowest cycles),
/// then ten seconds more with the bytes counted.
/// </summary>
public class FrameAllocationTests(ITestOutputHelper output)
{
    private const int SettleFrames = 600;
    private const int CountedFrames = 600;

    public static TheoryData<string> ShippedScenes()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in GameContent.ReadSceneList(GameContent.FindContentRoot())) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void Steady_frames_of_a_shipped_scene_allocate_nothing(string scene)
    {
        using var runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false }, Random = new Rng(3) });
        GameContent.Install(runtime, GameContent.FindContentRoot());
        var runner = new HeadlessRunner(runtime);
        runtime.Scenes.LoadScene(GameContent.StartScene);
        runner.Run(2);
        if (scene != GameContent.StartScene) runtime.Scenes.LoadScene(scene);
        runner.Run(SettleFrames);
        Assert.Equal(scene, runtime.ActiveScene.Name);

        var aetherBefore = PhysicsProbe.Of(runtime).AetherAllocatedBytes;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < CountedFrames; i++) runtime.Frame(HeadlessRunner.FrameTime);
        var total = GC.GetAllocatedBytesForCurrentThread() - before;
        var aether = PhysicsProbe.Of(runtime).AetherAllocatedBytes - aetherBefore;
        output.WriteLine($"{scene}: {total} B in {CountedFrames} frames, {aether} B of them inside Aether");

        Assert.Equal(scene, runtime.ActiveScene.Name);
        Assert.Equal(0, total - aether);
    }
}
