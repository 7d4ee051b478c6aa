/*
 * Adapts the content's asset manager to the loader interfaces the state machine works with.
 * StateMachineManager asks the source for one loader when it is initialized and sends its template
 * loads, added references and releases through it; the loader passes them on to a single
 * AssetLoader. Asynchronous loads come back as a small wrapper that only answers whether the task
 * has finished.
 */
using Engine.Content;
using Engine.Scene;
using Quorvel.Packwright;

namespace Quorvel.SceneStateMachine;

/// <summary>The state machine's templates through the content's asset manager: one loader, one owner id.</summary>
public sealed class AssetManagerSceneSource : ISceneAssetSource
{
    private readonly AssetManager _assetManager;

    public AssetManagerSceneSource(AssetManager assetManager) => _assetManager = assetManager ?? throw new ArgumentNullException(nameof(assetManager));

    public ISceneAssetLoader CreateLoader() => new Loader(new AssetLoader(_assetManager));

    private sealed class Loader : ISceneAssetLoader
    {
        private readonly AssetLoader _loader;
        public Loader(AssetLoader loader) => _loader = loader;

        

        public GameObject LoadAndInstantiate(AssetReference reference)
        {
            var template = _loader.Load<GameObject>(reference)
                ?? throw new InvalidOperationException($"Template {reference} has no object in its bundle.");
            return ObjectTemplate.Instantiate(template);
        }

        public ISceneLoadOperation LoadAsync(AssetReference reference) => new Pending(_loader.LoadAsync<GameObject>(reference));

        public void AddReference(AssetReference reference) => _loader.AddReference(reference);

        public void Unload(AssetReference reference) => _loader.Unload(reference);
    }

    private sealed class Pending : ISceneLoadOperation
    {
        /// <summary>
        /// Kept without its result type because the object is not read from here: once IsDone is
        /// true, the manager calls LoadAndInstantiate, which asks the loader for the template
        /// again.
        /// </summary>
        private readonly Task _task;

        public Pending(Task task)
        {
            _task = task;
            // A failed load counts as finished; its exception is observed here so it is not reported twice.
            _ = task.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
        }

        public bool IsDone => _task.IsCompleted;
    }
}
