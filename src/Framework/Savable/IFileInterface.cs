namespace RopeRescue.Framework.Savable;

/// <summary>The storage a save store reads its file from and writes it to.</summary>
public interface IFileInterface
{
    /// <summary>Makes <paramref name="bytes"/> the whole content of the file.</summary>
    void WriteBytes(string filePath, byte[] bytes);

    /// <summary>The whole content of the file.</summary>
    byte[] ReadBytes(string filePath);
}
