using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// The boot loader: at the first GUI pass after it is activated it starts loading the main scene
/// "HuedropSC1" in the background, once; the engine swaps that scene in when it is ready, and until
/// then the boot scene stays on screen.
/// </summary>
public class LoadScenes : Behaviour
{
    public const string MainSceneName = "HuedropSC1";

    public bool _RunOnce;

    public override void OnFirstActivation()
    {
        _RunOnce = true;
    }

    public override void OnGui()
    {
        if (!_RunOnce) return;
        StartSequence(LoadYourAsyncScene());
        _RunOnce = false;
    }

    public IEnumerator<Wait?> LoadYourAsyncScene()
    {
        var load = Owner.Scene!.Services.Director.LoadSceneAsync(MainSceneName);
        // No time limit: the load is waited for as long as it takes.
        while (!load.IsDone) yield return Wait.Frame;
    }
}
