namespace Rookery.Game.Framework.Savable;

public interface ISavableContainer
{
    ulong SavedTimes { get; }

    DataSource DataSource { get; }

    // Copies the whole record into snapshot under the container's lock, reusing snapshot's arrays when
    // they are long enough: afterwards only the counts say how many entries are valid.
    void CopyDataSource(ref DataSource snapshot);
}
