namespace Game.Plat.IOS;

/// <summary>The iOS device: the engine's facilities, plus the message component the native side talks to.</summary>
public class IOSDevice : DeviceBase
{
    public override void Init() => IOSWapper.Instance.InitWapper();
}
