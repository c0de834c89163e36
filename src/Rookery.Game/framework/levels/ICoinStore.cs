namespace Rookery.Game.Framework.Levels;

// Where a MoneySystem keeps its balance when not in its own stored preference.
public interface ICoinStore
{
    int Read();

    void Write(int value);
}
