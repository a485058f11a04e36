namespace Framework.Kernel;

/// <summary>
/// A copy of a collection taken at the first walk after a change and kept until the next change, so that code run
/// by a walk may add or remove members: the walk goes on over the members present when it began, without allocating
/// on the frames where nothing changed.
/// </summary>
internal struct WalkSnapshot<T>
{
    private T[]? m_Items;

    public void Invalidate() => m_Items = null;

    public T[] Of(ICollection<T> source)
    {
        if (m_Items == null)
        {
            var items = new T[source.Count];
            source.CopyTo(items, 0);
            m_Items = items;
        }

        return m_Items;
    }
}
