/*
 * Loads a JSON template of world components, makes a live copy and checks that the settings,
 * asset, hierarchy and references arrive in it. Assets stands in for the content store, and
 * messages logged during loading are collected to see that unknown names are reported without
 * stopping the load. The later checks use the copy alone and run without an engine step.
 */
using KilnEngine;

namespace Kiln.Tests.World;

/// <summary>World components as content templates carry them: every setting by name, then live copies work.</summary>
public class WorldTemplateTests
{
    public WorldTemplateTests() => Engine.Reset();

    /// <summary>
    /// Nodes name their parent by node id, with 0 for the root, and "ref" points to a component id:
    /// 41 is the overlay camera. Enum values are written by name. Component 14 and the field
    /// NoSuchField are unknown on purpose, placed beside valid entries that must still load.
    /// </summary>
    const string Doc = """
    { "kind": "template", "name": "Outpost", "nodes": [
      { "id": 1, "name": "Outpost", "parent": 0, "position": [0, 0, 10], "layer": 8, "tag": "TAG_CAMERA_ENTITY",
        "components": [
          { "id": 11, "type": "KilnEngine.MeshRenderer", "fields": { "Shape": "Sphere", "SharedMaterial": { "asset": "Materials/Stone.mat" }, "SortingOrder": 2 } },
          { "id": 12, "type": "KilnEngine.SphereCollider", "fields": { "Radius": 2, "Center": [0, 1, 0] } },
          { "id": 13, "type": "KilnEngine.AudioSource", "fields": { "Volume": 0.5, "Loop": true, "SpatialBlend": 1, "PlayOnAwake": false } },
          { "id": 14, "type": "KilnEngine.NoSuchComponent", "fields": {} } ] },
      { "id": 2, "name": "Smoke", "parent": 1, "position": [0, 2, 0],
        "components": [ { "id": 21, "type": "KilnEngine.ParticleSystem", "fields": {
          "EmissionRate": 30, "StartLifetime": 0.5, "Loop": false, "Duration": 2, "StopAction": "Callback",
          "StartColor": [0.5, 0.5, 0.5, 0.8], "Bursts": [ [0, 12] ], "NoSuchField": 3 } } ] },
      { "id": 3, "name": "Eye", "parent": 1, "position": [0, 5, -10],
        "components": [ { "id": 31, "type": "KilnEngine.Camera", "fields": {
          "FieldOfView": 45, "Viewport": [0, 0, 0.5, 1], "ClearMode": "DepthOnly", "Stack": [ { "ref": 41 } ] } } ] },
      { "id": 4, "name": "Overlay", "parent": 3,
        "components": [ { "id": 41, "type": "KilnEngine.Camera", "fields": { "RenderType": "Overlay", "CullingMask": 256 } } ] }
    ] }
    """;

    sealed class Assets : IAssetResolver
    {
        /// <summary>
        /// One shared instance, so the test can check by identity that the copy refers to the
        /// resolved material and not to a clone.
        /// </summary>
        public readonly Material Stone = new("Standard") { Name = "Stone", Color = Color.gray };
        public object? Resolve(string key, Type wanted) => key == "Materials/Stone.mat" ? Stone : null;
    }

    [Fact]
    public void A_template_sets_world_components_by_name_names_what_is_unknown_and_instantiates_working_copies()
    {
        var errors = new List<string>();
        void OnLog(LogEntry e) { if (e.Level != LogLevel.Info) errors.Add(e.Message); }
        Log.Message += OnLog;
        var assets = new Assets();
        Node template;
        // Log.Message is static, so the handler is removed even if loading throws; otherwise it
        // would go on collecting messages from other tests.
        try { template = DocumentLoader.LoadTemplate(Doc, "Outpost", assets); }
        finally { Log.Message -= OnLog; }
        Assert.Contains(errors, m => m.Contains("NoSuchComponent"));
        Assert.Contains(errors, m => m.Contains("NoSuchField"));

        var live = KilnObject.Instantiate(template);
        var mesh = live.GetComponent<MeshRenderer>()!;
        Assert.Equal(PrimitiveShape.Sphere, mesh.Shape);
        Assert.Same(assets.Stone, mesh.SharedMaterial);
        Assert.Equal(1f, live.GetComponent<AudioSource>()!.SpatialBlend);

        // the copy's collider is hit where the copy stands, with the template's tag
        Assert.True(KilnEngine.Physics.Raycast(new Ray(new Vector3(0, 1, 0), Vector3.forward), out var hit, 100f, -1));
        Assert.Equal("TAG_CAMERA_ENTITY", hit.Tag);
        // The collider's centre is the node at (0, 0, 10) plus its offset (0, 1, 0). With radius
        // 2, a ray from (0, 1, 0) meets the surface at 10 - 2 = 8.
        Assert.Equal(8f, hit.Distance, 3);

        var smoke = live.GetComponentInChildren<ParticleSystem>()!;
        // The burst [0, 12] is read by position, and its second number becomes the count.
        Assert.Equal((30f, ParticleStopAction.Callback, 12), (smoke.EmissionRate, smoke.StopAction, smoke.Bursts[0].Count));
        Assert.True(smoke.IsPlaying);

        var eye = live.Transform.Find("Eye")!.Node.GetComponent<Camera>()!;
        var overlay = live.Transform.Find("Eye/Overlay")!.Node.GetComponent<Camera>()!;
        Assert.Equal((45f, CameraClearMode.DepthOnly), (eye.FieldOfView, eye.ClearMode));
        Assert.Equal(new[] { overlay }, eye.ActiveStack()); // the reference points at the copy's overlay
        // Neither the overlay nor the camera inside the template may appear here; the template
        // stays out of the running world.
        Assert.Equal(new[] { eye }, Camera.BaseCamerasInOrder());
    }
}
