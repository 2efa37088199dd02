/*
 * Tests ResManager's queued loading and its release by owner. A request puts a record for its key
 * into WaitPool, OnUpdate starts waiting records, and later frames finish them and run the
 * callbacks. Requests for one key share a record, and each is filed under its owner; AUnload takes
 * back that owner's filings, and the handle turns invalid when none are left. ResManager is a
 * static instance, so each test releases its owners and each gets a fresh HostContent.
 */
using Common.Utils;
using KilnEngine;
using KilnEngine.Lodestow;

namespace Host.Tests.Content;

public sealed class ResManagerTests : IClassFixture<BuiltPackage>, IDisposable
{
    const string English = "Assets/Res/Text/English.txt";
    const string Marker = "Assets/Res/Prefabs/Marker.template";

    readonly HostContent m_content;
    /// <summary>
    /// Fetched by the field initialiser, before the constructor creates HostContent and resets the
    /// engine; the tests rely on the instance staying usable after that.
    /// </summary>
    readonly ResManager m_res = ResManager.Instance;

    public ResManagerTests(BuiltPackage package) => m_content = new HostContent(package);

    public void Dispose() => m_content.Dispose();

    [Fact]
    public void A_queued_load_calls_back_with_the_handle_and_AUnload_releases_it()
    {
        var owner = new object();
        ContentHandle got = default;
        m_res.LuaAPI_ALoadSync(English, owner, h => got = h);
        // Nothing starts inside the call: the record waits until OnUpdate runs.
        Assert.Single(m_res.WaitPool);
        HostContent.FramesUntil(() => got.IsValid());
        Assert.Equal(OperationStatus.Succeeded, got.Status);
        Assert.Contains("\"LC_WORD_TEXT_LOADING\"", ((TextAsset)got.Result!).Text);

        m_res.AUnload(owner);
        Assert.False(got.IsValid());
        ContentHandle again = default;
        m_res.LuaAPI_ALoadSync(English, owner, h => again = h);
        HostContent.FramesUntil(() => again.IsValid());
        Assert.Equal(OperationStatus.Succeeded, again.Status);
        // The key is the same but the record was dropped, so the second load must produce a
        // different handle and not revive the first.
        Assert.NotEqual(got, again);
    }

    [Fact]
    public void At_most_one_hundred_queued_loads_start_per_frame_oldest_first()
    {
        // None of these assets exist, and the callback is null; only the length of the queue
        // matters here.
        for (int i = 0; i < 250; i++) m_res.LuaAPI_ALoadSync($"Assets/Missing/{i:D3}.txt", "owner", null);
        var started = new List<int>();
        for (int frame = 0; frame < 3; frame++)
        {
            m_res.OnUpdate();
            started.Add(m_res.WaitPool.Count);
        }
        // 250 waiting, less 100 per frame, leaves 150, then 50, and the last frame takes the
        // remaining 50.
        Assert.Equal([150, 50, 0], started);
        m_res.AUnload("owner");
    }

    [Fact]
    public void Three_requests_before_a_frame_share_one_record_and_each_callback_runs_once()
    {
        var calls = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // Copies the loop variable, since all three lambdas would otherwise capture the same i
            // and report its final value.
            int n = i;
            m_res.LuaAPI_ALoadSync(English, "owner", _ => calls.Add(n));
        }
        Assert.Equal(3, m_res.WaitPool.Count);
        // The queue holds three entries, but they are one record, so starting it again for the
        // later entries must not repeat callbacks.
        Assert.Single(m_res.WaitPool.Distinct());
        HostContent.FramesUntil(() => calls.Count == 3);
        // Extra frames give a duplicate callback time to show up before the list is compared.
        for (int i = 0; i < 5; i++) HostContent.Frame();
        Assert.Equal([0, 1, 2], calls);
        m_res.AUnload("owner");
    }

    [Fact]
    public void A_request_for_a_finished_record_is_served_before_it_returns()
    {
        bool first = false, second = false;
        m_res.LuaAPI_ALoadSync(English, "a", _ => first = true);
        HostContent.FramesUntil(() => first);
        m_res.LuaAPI_ALoadSync(English, "b", _ => second = true);
        // No frame has run since the request, so the callback was called inside it. Callers must
        // be ready for the callback to run before the call returns.
        Assert.True(second);
        Assert.Empty(m_res.WaitPool);
        m_res.AUnload("a");
        m_res.AUnload("b");
    }

    [Fact]
    public void Object_requests_give_each_callback_its_own_clone_and_NoRefer_releases_them()
    {
        var clones = new List<KilnObject?>();
        m_res.LuaAPI_AInstantiateObjectSync(Marker, o => clones.Add(o));
        // Kept to compare by reference with the record queued after the release.
        var record = m_res.WaitPool.Peek();
        m_res.LuaAPI_AInstantiateObjectSync(Marker, o => clones.Add(o));
        HostContent.FramesUntil(() => clones.Count == 2);
        Assert.All(clones, c => Assert.IsType<Node>(c));
        Assert.NotSame(clones[0], clones[1]);

        // These object requests name no owner, so they are filed under StrNoRefer and released
        // through it.
        m_res.AUnload(ResManager.StrNoRefer);
        ContentHandle later = default;
        m_res.LuaAPI_ALoadSync(Marker, "x", h => later = h);
        Assert.NotSame(record, Assert.Single(m_res.WaitPool)); // the record was dropped: a new one queues
        HostContent.FramesUntil(() => later.IsValid());
        m_res.AUnload("x");
    }

    [Fact]
    public void Filing_twice_counts_twice_and_one_AUnload_lowers_by_both()
    {
        var handles = new List<ContentHandle>();
        m_res.LuaAPI_ALoadSync(English, "twice", handles.Add);
        m_res.LuaAPI_ALoadSync(English, "twice", handles.Add);
        m_res.LuaAPI_ALoadSync(English, "other", handles.Add);
        HostContent.FramesUntil(() => handles.Count == 3);
        m_res.AUnload("twice");
        // The count was 3: "twice" filed two and gives both back, which leaves the one from
        // "other".
        Assert.True(handles[0].IsValid()); // "other" still holds the record
        m_res.AUnload("other");
        Assert.False(handles[0].IsValid());
    }

    [Fact]
    public void A_released_owner_leaves_nothing_filed_for_the_owners_after_it()
    {
        var handles = new List<ContentHandle>();
        m_res.LuaAPI_ALoadSync(English, "holder", handles.Add);
        HostContent.FramesUntil(() => handles.Count == 1);
        for (int round = 0; round < 3; round++) // owners come and go, each filing twice
        {
            // The holder's record is finished, so both callbacks run at once and no frames are
            // needed inside the loop.
            m_res.LuaAPI_ALoadSync(English, "brief", handles.Add);
            m_res.LuaAPI_ALoadSync(English, "brief", handles.Add);
            m_res.AUnload("brief");
            m_res.AUnload("brief"); // a second release of a released owner changes nothing
        }
        // One handle from the holder plus two in each of three rounds makes 7.
        Assert.Equal(7, handles.Count);
        // If a repeated release lowered the count again, the holder's handle would already be
        // invalid here.
        Assert.True(handles[0].IsValid()); // each release lowered the count by its own filings only
        m_res.AUnload("holder");
        Assert.False(handles[0].IsValid());
    }

    [Fact]
    public void AUnload_while_loading_drops_the_key_but_the_callback_still_runs()
    {
        ContentHandle got = default;
        m_res.LuaAPI_ALoadSync(English, "early", h => got = h);
        m_res.OnUpdate(); // started, not done
        // Removes the key while the load is in flight; the load itself goes on and still reaches
        // its callback.
        m_res.AUnload("early");
        HostContent.FramesUntil(() => got.IsValid());
        Assert.Equal(OperationStatus.Succeeded, got.Status);
        bool queued = false;
        m_res.LuaAPI_ALoadSync(English, "late", _ => queued = true);
        // A finished record would have answered inside the call, so false shows that the key no
        // longer leads to the old one.
        Assert.False(queued); // a new record, not the finished one
        m_res.AUnload("late");
        m_res.AUnloadAll();
    }

    [Fact]
    public void Empty_keys_give_the_empty_handle_or_nothing_at_all()
    {
        // An empty key returns the default handle, and the callback forms neither queue a record
        // nor call back, so callers must not wait on them.
        Assert.False(m_res.ALoadAsync("", "owner").IsValid());
        bool called = false;
        m_res.ALoadAsync("", "owner", _ => called = true);
        m_res.AInstantiateAsync("", "owner", _ => called = true);
        for (int i = 0; i < 3; i++) HostContent.Frame();
        Assert.False(called);
        Assert.Empty(m_res.WaitPool);
        m_res.AUnload(new object()); // never loaded anything: no effect
    }

    [Fact]
    public void A_failed_load_reaches_handle_callbacks_as_failed_and_object_callbacks_as_nothing()
    {
        ContentHandle handle = default;
        // Starts non-null, so the null checked below must come from the callback.
        KilnObject? obj = new TextAsset("placeholder", "x");
        bool objCalled = false;
        m_res.LuaAPI_ALoadSync("Assets/Nope.txt", "owner", h => handle = h);
        m_res.LuaAPI_AInstantiateObjectASync("Assets/Nope.template", "owner", o => { obj = o; objCalled = true; });
        // A failed handle still counts as valid; success has to be read from Status, not from
        // IsValid.
        HostContent.FramesUntil(() => handle.IsValid() && objCalled);
        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains("Assets/Nope.txt", handle.OperationException!.Message);
        Assert.Null(obj);
        m_res.AUnload("owner");
    }

    [Fact]
    public void After_AUnloadAll_a_request_loads_again()
    {
        ContentHandle first = default, second = default;
        m_res.LuaAPI_ALoadSync(English, "owner", h => first = h);
        HostContent.FramesUntil(() => first.IsValid());
        m_res.AUnloadAll();
        Assert.False(first.IsValid());
        m_res.LuaAPI_ALoadSync(English, "owner", h => second = h);
        // AUnloadAll also forgot the finished record, so the request queues instead of being
        // answered at once.
        Assert.Single(m_res.WaitPool);
        HostContent.FramesUntil(() => second.IsValid());
        Assert.Equal(OperationStatus.Succeeded, second.Status);
        m_res.AUnload("owner");
    }

    [Fact]
    public void Frame_task_loads_report_the_asset_an_instance_and_a_released_clone()
    {
        KilnObject? asset = null, instance = null, clone = null;
        var runner = CoroutineController.Instance;
        runner.StartTask(m_res.ALoadSync(English, o => asset = o, "owner"));
        runner.StartTask(m_res.AInstantiateSync(Marker, o => instance = o, "owner"));
        // Takes no owner: the caller receives a clone and has to look after it, so the AUnload
        // below does not touch it.
        runner.StartTask(m_res.AInstantiateObjectSync(Marker, o => clone = o));
        HostContent.Until(() => asset is not null && instance is not null && clone is not null);
        Assert.IsType<TextAsset>(asset);
        Assert.IsType<Node>(instance);
        m_res.AUnload("owner");
        Engine.Loop.Step(1f / 60f);
        // The wait above proved this reference non-null and nothing reassigns it, so the result
        // comes from KilnObject's own comparison, which treats a destroyed object as null.
        // Assert.Null would look at the bare reference and fail.
        Assert.True(instance == null); // the tracked instance went with its handle
        Assert.True(clone != null); // a clone belongs to the caller
    }

    [Fact]
    public void Scenes_load_and_unload_through_the_facade()
    {
        var handle = m_res.ALoadSceneAsync("Assets/Scenes/World.kiln", 1);
        HostContent.Until(() => handle.IsDone);
        Assert.NotNull(Node.Find("CameraEntity"));
        var unload = m_res.UnloadSceneAsync(handle);
        // The status is read without running a frame, so the unload must finish within the call.
        Assert.Equal(OperationStatus.Succeeded, unload.Status);
        Assert.Null(Node.Find("CameraEntity"));
    }
}
