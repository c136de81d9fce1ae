/*
 * Exercises the static AssetLoader against a temporary content folder holding a text file and a
 * small voxel model. The constructor starts an engine, points ContentRoot at the folder and writes
 * the files, so each test begins with the same content. Tests start a load, then run engine frames
 * through Await or Failure until its task is done. Most cases turn on the holds kept per key: a
 * successful load adds one, Release takes one away, an instance keeps its own, and a failed load
 * leaves none.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Tests.Engine;
using Platform.Tests.Support;
using Platform.Vox;

namespace Platform.Tests.Assets;

public sealed class AssetLoaderTests : IDisposable
{
    private readonly TempFolder _content = new();
    private readonly TestEngine _engine = new(_ => { });

    public AssetLoaderTests()
    {
        _engine.Start();
        AssetLoader.ContentRoot = _content.Path;
        Directory.CreateDirectory(_content.File("models"));
        File.WriteAllText(_content.File("greeting.txt"), "hello");
        // Two voxels in a 2 by 1 by 1 model; the instantiation test expects a CubeCount of 2 from
        // them.
        VoxWriter.Write(_content.File("models/pair.vox"),
            [new VoxModel(2, 1, 1, [new Voxel(0, 0, 0, 1), new Voxel(1, 0, 0, 2)])], VoxPalette.Default);
    }

    public void Dispose()
    {
        _engine.Dispose();
        _content.Dispose();
    }

    private T Await<T>(Task<T> task)
    {
        // Frames must run on this thread while the task is pending, because loads resume on the
        // main thread; blocking on the task instead would stop the frames it waits for. GetResult
        // then returns at once, or rethrows the task's own exception without an AggregateException
        // around it.
        _engine.Engine.RunFramesUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    private Exception Failure(Task task)
    {
        _engine.Engine.RunFramesUntil(() => task.IsCompleted);
        // Exception is null unless the task faulted, so a load that unexpectedly succeeds also
        // fails the test here. Single then requires exactly one cause.
        return Assert.Single(task.Exception!.InnerExceptions);
    }

    [Fact]
    public void Loads_of_one_key_share_one_asset_complete_on_the_main_thread_and_the_last_release_drops_it()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var reference = new AssetReference("greeting.txt");
        int? resumedOn = null;
        // The code after the await runs wherever the continuation is resumed, so the thread id
        // noted there shows which thread completes a load for its caller.
        async Task<TextAsset?> LoadAndNote()
        {
            var asset = await AssetLoader.LoadAsync<TextAsset>(reference);
            resumedOn = Environment.CurrentManagedThreadId;
            return asset;
        }

        var first = LoadAndNote();
        // A separate but equal reference, so sharing has to go by the key and not by the reference
        // object.
        var second = AssetLoader.LoadAsync<TextAsset>(new AssetReference("greeting.txt"));
        Assert.False(first.IsCompleted);
        var asset = Await(first);

        Assert.Equal("hello", asset!.Text);
        Assert.Same(asset, Await(second));
        Assert.Equal(mainThread, resumedOn);
        Assert.Same(asset, AssetLoader.LoadedAsset(reference));
        // Two loads took two holds: the first release leaves one and the asset stays, the second
        // leaves none and drops it, and a third has nothing to give back and throws.
        AssetLoader.Release(reference);
        Assert.True(AssetLoader.IsLoaded(reference));
        AssetLoader.Release(reference);
        Assert.Null(AssetLoader.LoadedAsset(reference));
        Assert.Throws<InvalidOperationException>(() => AssetLoader.Release(reference));
    }

    [Fact]
    public void An_asset_of_another_type_loads_as_null_but_is_held()
    {
        var reference = new AssetReference("greeting.txt");

        // The file yields a TextAsset, so asking for a Template gives null instead of an
        // exception. The load still counts as a hold, which is why the asset can be found
        // afterwards.
        Assert.Null(Await(AssetLoader.LoadAsync<Template>(reference)));
        Assert.IsType<TextAsset>(AssetLoader.LoadedAsset(reference));
    }

    /// <summary>
    /// Each row is a file name, its bytes and a text the error must contain. The bytes 0xC3 0x28
    /// are not valid UTF-8, since 0xC3 must be followed by a continuation byte; the last row
    /// expects the extension to be mentioned.
    /// </summary>
    public static TheoryData<string, byte[], string> Unreadable => new()
    {
        { "broken.vox", [1, 2, 3, 4, 5], "broken.vox" },
        { "bad.txt", [0xC3, 0x28], "bad.txt" },
        { "notes.bin", [1], "'.bin'" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_fails_with_the_key_and_takes_no_hold(string name, byte[] bytes, string mentioned)
    {
        File.WriteAllBytes(_content.File(name), bytes);
        var reference = new AssetReference(name);

        // Asking for object rules out a type mismatch, so the failure can only come from reading
        // the file.
        var error = Assert.IsType<AssetLoadException>(Failure(AssetLoader.LoadAsync<object>(reference)));

        Assert.Contains(mentioned, error.Message);
        Assert.Null(AssetLoader.LoadedAsset(reference));
    }

    [Fact]
    public void A_missing_file_fails_and_a_later_load_reads_it_once_it_is_there()
    {
        var reference = new AssetReference("later.txt");

        var error = Assert.IsType<AssetNotFoundException>(Failure(AssetLoader.LoadAsync<TextAsset>(reference)));
        Assert.Contains("later.txt", error.Message);
        // The failed load took no hold, so there is nothing to release. Nor may the failure be
        // remembered: the same reference must load once the file exists.
        Assert.Throws<InvalidOperationException>(() => AssetLoader.Release(reference));

        File.WriteAllText(_content.File("later.txt"), "now");
        Assert.Equal("now", Await(AssetLoader.LoadAsync<TextAsset>(reference))!.Text);
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    public void Keys_that_leave_the_content_folder_are_refused(string key)
    {
        // A real file beside the content folder means that "../outside.txt" would be found if the
        // key were followed. The expected ArgumentException therefore shows a refusal and not a
        // missing file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_content.Path)!, "outside.txt"), "secret");

        Assert.IsType<ArgumentException>(Failure(AssetLoader.LoadAsync<TextAsset>(new AssetReference(key))));
    }

    [Fact]
    public void A_model_file_instantiates_under_its_parent_prepared_before_activation_and_holds_its_asset_until_released()
    {
        var reference = new AssetReference("models/pair.vox");
        var parent = new GameObject("Parent");
        // Away from the origin, so that a local position of zero differs from a world position of
        // zero.
        parent.Transform.Position = new Vector3(10, 0, 0);
        var preparedWhileInactive = new List<bool>();

        Assert.NotNull(Await(AssetLoader.LoadAsync<Template>(reference)));
        var instance = Await(AssetLoader.InstantiateAsync(reference, parent.Transform,
            c => preparedWhileInactive.Add(c.GameObject.ActiveInHierarchy)));
        // Gives back the hold of the plain load. The asset stays loaded on the hold taken by the
        // instance, until ReleaseInstance ends that one too.
        AssetLoader.Release(reference);

        Assert.Equal([false], preparedWhileInactive);
        Assert.True(instance.ActiveInHierarchy);
        Assert.Same(parent.Transform, instance.Transform.Parent);
        Assert.Equal(Vector3.Zero, instance.Transform.LocalPosition);
        Assert.Equal(2, instance.GetComponent<VoxelModelRenderer>()!.Volume.CubeCount);
        Assert.True(AssetLoader.IsLoaded(reference));

        // The result tells whether the object was a live instance of the loader: false for an
        // ordinary object, true for the instance, and false again once it has been released.
        Assert.False(AssetLoader.ReleaseInstance(parent));
        Assert.True(AssetLoader.ReleaseInstance(instance));
        Assert.True(instance.IsDestroyed);
        Assert.False(AssetLoader.IsLoaded(reference));
        Assert.False(AssetLoader.ReleaseInstance(instance));
    }

    [Fact]
    public void Instantiating_an_asset_that_is_no_template_fails_and_takes_no_hold()
    {
        var reference = new AssetReference("greeting.txt");

        // The text file itself loads, and only then proves not to be a template, so the hold taken
        // on the way has to be undone before the task fails.
        Assert.IsType<InvalidOperationException>(Failure(AssetLoader.InstantiateAsync(reference, null)));

        Assert.False(AssetLoader.IsLoaded(reference));
        Assert.Equal(0, AssetLoader.LiveInstanceCount);
    }
}
