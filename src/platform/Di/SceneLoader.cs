namespace Platform.Di;

/// <summary>
/// The container's scene loader: loads a scene by build index and has its container built as a child of the
/// application-wide one, with optional extra bindings installed first.
/// </summary>
public sealed class SceneLoader
{
    private readonly ProjectContext _project;

    internal SceneLoader(ProjectContext project) => _project = project;

    public AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single,
        Action<DiContainer>? extraBindings = null)
    {
        var operation = SceneManager.LoadSceneAsync(buildIndex, mode);
        if (extraBindings != null) _project.QueueExtraBindings(buildIndex, extraBindings);
        return operation;
    }
}
