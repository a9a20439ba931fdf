/*
 * Reuses game objects by template. GetInstance asks TryTake for an idle copy under the template's
 * InstanceId and resumes it, or instantiates a new one and passes that id to InitPooledObject.
 * AddInstanceToPool files a returned object under its ObjectId, so that must equal the template's
 * id for the copy to be found again. The queues in ObjectPool and the _parked set describe the
 * same idle objects and have to change together.
 */
using System.Numerics;
using Engine;
using Varn.Services;

namespace Varn.Services
{
    /// <summary>The object pool as the rest of the game sees it.</summary>
    public interface IObjectPoolHandler
    {
        Transform? PoolRoot { get; }
        void SetPoolSize(int count);
        GameObject GetInstance(Template template);
        GameObject GetInstance(Template template, Vector3 position);
        GameObject GetInstance(Template template, Vector3 position, Quaternion rotation);
        void AddInstanceToPool(IPoolableObject? pooledObject);
        IPoolableObject? GetPoolableObject(GameObject obj);
        T GetInstance<T>(Template template, Transform? parent) where T : class, IPoolableObject;
        T GetInstance<T>(Template template, Transform? parent, Vector3? position, Quaternion? rotation) where T : class, IPoolableObject;
        void DestroyPool<T>() where T : class, IPoolableObject;
    }
}

namespace Varn.Managers
{
    /// <summary>
    /// Keeps a few idle copies per template and hands them out again instead of building new ones. Returned objects
    /// beyond <see cref="MaxCount"/> are destroyed.
    /// </summary>
    public class ObjectPoolManager : Singleton<ObjectPoolManager>, IObjectPoolHandler
    {
        /// <summary>
        /// Holds what the queues hold, to spot a double return without searching them. Comparing by
        /// reference keeps two distinct objects apart even if their type calls them equal.
        /// </summary>
        readonly HashSet<IPoolableObject> _parked = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Scratch list for DestroyPool, kept in a field to avoid a new list on each call.
        /// </summary>
        readonly List<int> _keysToRemove = new();
        Transform? _pooledObjectRoot;
        bool _destroyed;

        protected readonly LogHelper Logger = LogHelper.CreateDefaults("ObjectPool");

        /// <summary>
        /// The limit applies to each template separately and is checked only when an object comes
        /// back. Lowering it does not trim objects already idle, and 0 destroys each returned
        /// object.
        /// </summary>
        public int MaxCount { get; set; } = 3;

        public Transform? PoolRoot
        {
            get => _pooledObjectRoot;
            // Passed to PoolNow as an object is parked; setting a new root does not move those
            // already idle.
            set => _pooledObjectRoot = value;
        }

        /// <summary>
        /// Template id to idle objects, oldest first. Made with the manager, so that a request from another
        /// object's creation hook already finds it.
        /// </summary>
        public Dictionary<int, Queue<IPoolableObject>> ObjectPool { get; } = new();

        public void SetPoolSize(int count) => MaxCount = count;

        public GameObject GetInstance(Template template) => GetInstance(template, Vector3.Zero, Quaternion.Identity);

        public GameObject GetInstance(Template template, Vector3 position) => GetInstance(template, position, Quaternion.Identity);

        public GameObject GetInstance(Template template, Vector3 position, Quaternion rotation)
        {
            ArgumentNullException.ThrowIfNull(template);
            int key = template.InstanceId;
            if (TryTake(key, out var pooled))
            {
                // Resumed first, so the requested position and rotation are applied last and
                // override any that the resume step sets.
                pooled.ResumePooledObject();
                pooled.CachedTransform.Position = position;
                pooled.CachedTransform.Rotation = rotation;
                return pooled.Object;
            }
            var go = EngineObject.Instantiate(template, position, rotation);
            // A template without a poolable component still yields an object; it just gets no pool
            // key.
            GetInterface<IPoolableObject>(go.Transform)?.InitPooledObject(key);
            return go;
        }

        public T GetInstance<T>(Template template, Transform? parent) where T : class, IPoolableObject =>
            GetInstance<T>(template, parent, null, null);

        /// <summary>
        /// Arguments left null are not applied to a reused copy: this method then leaves its
        /// parent, position or rotation as parking and resuming left them. T is looked for on the
        /// pooled component first, then on its game object.
        /// </summary>
        public T GetInstance<T>(Template template, Transform? parent, Vector3? position, Quaternion? rotation) where T : class, IPoolableObject
        {
            ArgumentNullException.ThrowIfNull(template);
            int key = template.InstanceId;
            if (TryTake(key, out var pooled))
            {
                if (parent != null) pooled.CachedTransform.SetParent(parent, true);
                pooled.ResumePooledObject();
                if (position.HasValue) pooled.CachedTransform.Position = position.Value;
                if (rotation.HasValue) pooled.CachedTransform.Rotation = rotation.Value;
                return pooled as T ?? pooled.Object.GetComponent<T>()
                    ?? throw new InvalidOperationException($"The pooled copy of '{template.Name}' has no {typeof(T).Name}");
            }

            GameObject go;
            if (position.HasValue) go = EngineObject.Instantiate(template, position.Value, rotation ?? Quaternion.Identity, parent);
            else if (parent != null) go = EngineObject.Instantiate(template, parent);
            else go = EngineObject.Instantiate(template);
            var component = go.GetComponent<T>() ?? throw new InvalidOperationException($"Template '{template.Name}' has no {typeof(T).Name}");
            component.InitPooledObject(key);
            return component;
        }

        /// <summary>
        /// Takes the oldest living object and discards dead ones on the way. With a queue of dead
        /// A, live B, live C, it returns B and leaves C. When nothing living remains the emptied
        /// queue stays under its key, ready for the next return.
        /// </summary>
        bool TryTake(int key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out IPoolableObject? pooled)
        {
            pooled = null;
            if (!ObjectPool.TryGetValue(key, out var queue)) return false;
            while (queue.Count > 0)
            {
                var candidate = queue.Dequeue();
                _parked.Remove(candidate);
                // Someone else may have destroyed a parked object; it cannot be handed out.
                if (!IsAliveObject(candidate)) continue;
                pooled = candidate;
                return true;
            }
            return false;
        }

        /// <summary>
        /// The component and its game object are tested separately, since either may be destroyed
        /// while a reference to it remains. An implementer that is not an EngineObject is judged by
        /// its game object alone.
        /// </summary>
        static bool IsAliveObject([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] IPoolableObject? obj) =>
            obj != null && (obj is not EngineObject e || EngineObject.IsAlive(e)) && EngineObject.IsAlive(obj.Object);

        public void AddInstanceToPool(IPoolableObject? pooledObject)
        {
            // Once the manager is destroyed, returns are ignored without a log line and the object
            // is left as it is.
            if (_destroyed || IsDestroyed) return;
            if (!IsAliveObject(pooledObject))
            {
                Logger.LogError("Trying to add a null object to the object pool, this is not allowed");
                return;
            }
            if (_parked.Contains(pooledObject))
            {
                // Parking it twice would hand the same object to two users later.
                Logger.LogError("Trying to add an object to the object pool that is already pooled: " + pooledObject.Object.Name);
                return;
            }
            int key = pooledObject.ObjectId;
            if (!ObjectPool.TryGetValue(key, out var queue))
            {
                queue = new Queue<IPoolableObject>();
                ObjectPool[key] = queue;
            }
            // Dead entries are cleared only when the queue looks full. With MaxCount 3 and a queue
            // of live, dead, live, the count falls to 2 and the returned object is kept; with
            // three live ones it is destroyed below.
            if (queue.Count >= MaxCount) DropDead(queue);
            if (queue.Count >= MaxCount)
            {
                EngineObject.Destroy(pooledObject.Object);
                return;
            }
            queue.Enqueue(pooledObject);
            _parked.Add(pooledObject);
            // Called after the object is recorded in both collections, so a second return made
            // from within PoolNow is caught by the check above.
            pooledObject.PoolNow(PoolRoot);
        }

        /// <summary>
        /// Goes round the queue once, putting living items back at the end, so their order is kept:
        /// A, dead, C becomes A, C. The count is read beforehand because it changes during the
        /// loop.
        /// </summary>
        void DropDead(Queue<IPoolableObject> queue)
        {
            int n = queue.Count;
            for (int i = 0; i < n; i++)
            {
                var item = queue.Dequeue();
                if (IsAliveObject(item)) queue.Enqueue(item);
                else _parked.Remove(item);
            }
        }

        public IPoolableObject? GetPoolableObject(GameObject obj)
        {
            var poolable = GetInterface<IPoolableObject>(obj.Transform);
            if (poolable == null) Logger.LogWarning("No poolable component found on object: " + obj.Name);
            return poolable;
        }

        /// <summary>Destroys every idle object of a type. Emptied queues and destroyed entries are passed over.</summary>
        public void DestroyPool<T>() where T : class, IPoolableObject
        {
            _keysToRemove.Clear();
            foreach (var (key, queue) in ObjectPool)
            {
                DropDead(queue);
                // The oldest item decides for the whole queue, whose items share one ObjectId.
                // Dead entries are dropped first so that this item is a living one.
                if (queue.Count == 0 || queue.Peek() is not T) continue;
                foreach (var item in queue)
                {
                    _parked.Remove(item);
                    EngineObject.Destroy(item.Object);
                }
                queue.Clear();
                _keysToRemove.Add(key);
            }
            // Keys are removed after the loop, so the dictionary keeps its entries while it is
            // being enumerated.
            foreach (var key in _keysToRemove) ObjectPool.Remove(key);
        }

        protected override void OnDestroy()
        {
            // Set before the base call, so objects returned during the base teardown are already
            // turned away.
            _destroyed = true;
            base.OnDestroy();
        }
    }
}
