using Orleans;

namespace Ludo.Server.Cluster;

/// <summary>This node's observer of one kind and its grain reference, made when first needed. The object is held
/// here because Orleans keeps only a weak reference to it.</summary>
internal sealed class NodeObserver<TObject, TInterface>(IGrainFactory grains, Func<TObject> make)
    where TObject : class, TInterface
    where TInterface : class, IGrainObserver
{
    private readonly Lock _gate = new();
    private TInterface? _reference;

    /// <summary>The object, or null before the first <see cref="Reference"/>.</summary>
    public TObject? Object { get; private set; }

    public TInterface Reference
    {
        get
        {
            lock (_gate)
            {
                if (_reference is null)
                {
                    Object = make();
                    _reference = grains.CreateObjectReference<TInterface>(Object);
                }
                return _reference;
            }
        }
    }
}
