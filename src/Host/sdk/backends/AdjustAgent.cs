using KilnEngine;

namespace Game.SDK.Backends;

/// <summary>The attribution SDK's component on the global scene object; it keeps the SDK alive with the app.</summary>
public sealed class AdjustAgent : Behaviour
{
    protected override void OnPaused(bool paused) => SdkRecorder.Record(AdjustBackend.NAME, paused ? "onPause" : "onResume");
}
