namespace RopeRescue.Framework.Savable;

/// <summary>Reads values of one type from a save file's bytes.</summary>
public interface IByteReader<T>
{
    /// <summary>The next value; most readers give their empty value when the data has run out.</summary>
    T Read();

    /// <summary>Whether a whole value is left to read.</summary>
    bool IsAbleToRead();
}
