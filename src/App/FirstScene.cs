using Game;
using KilnEngine;

namespace Selvaro.App;

/// <summary>The scene the app opens with: one node carrying the entry component, which starts the launcher.</summary>
public static class FirstScene
{
    public const string Name = "Launch";

    public static void Open() => Engine.Scenes.LoadScene(Name, _ => new Node("GameEntry").AddComponent<GameEntry>());
}
