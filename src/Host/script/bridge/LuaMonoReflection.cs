namespace Framework.Lua;

/// <summary>
/// The behaviour of a script-driven component, as a script table implements it. The binding calls each function
/// as a method of the table; a function the table lacks raises "no such function " + its name.
/// </summary>
public interface LuaMonoReflection
{
    void Awake();
    void OnEnable();
    void Start();
    void FixedUpdate();
    void Update();
    void LateUpdate();
    void OnDisable();
    void OnDistroy();
    string CreateInst(string className);
    void DestroyInst(string instName);
    void LinkValue(string key, float value);
    object? owner { get; set; }
}
