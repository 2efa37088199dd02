/// <summary>A callback without arguments (multicast).</summary>
public delegate void GameVoidDelegate();
