namespace LzmaLib;

/// <summary>Progress callback of long compression work: total and processed bytes.</summary>
public delegate void ProgressDelegate(long fileSize, long processSize);

/// <summary>What a codec reports while it works.</summary>
public interface ICodeProgress
{
    void SetProgress(long inSize, long outSize);
}

/// <summary>Adapts a <see cref="ProgressDelegate"/> to the codec: its own byte counts are ignored, percent calls are forwarded.</summary>
public class CCodeProgress : ICodeProgress
{
    public ProgressDelegate? m_ProgressDelegate;

    public CCodeProgress(ProgressDelegate? del = null) => m_ProgressDelegate = del;

    public void SetProgress(long inSize, long outSize) { }

    public void SetProgressPercent(long fileSize, long processSize) => m_ProgressDelegate?.Invoke(fileSize, processSize);
}
