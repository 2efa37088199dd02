namespace KilnEngine;

/// <summary>Source of input: the window's devices, or a script in tests and headless runs.</summary>
public interface IInputBackend
{
    /// <summary>Called once at the start of every frame; fills <paramref name="into"/> (already cleared).</summary>
    void Poll(InputSnapshot into);
}
