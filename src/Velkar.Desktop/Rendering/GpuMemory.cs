namespace Velkar.Desktop.Rendering;

/// <summary>
/// What the renderer's caches hold on the GPU, by kind, in MB (rounded to hundredths): pictures with their mipmap levels,
/// render targets with their depth buffers, and mesh vertex and index buffers. With a software GL every byte of it is
/// the process's own anonymous memory, so a step in the working set can be laid against these.
/// </summary>
public readonly record struct GpuMemory(int Textures, double TexturesMb, int RenderTargets, double RenderTargetsMb, int Meshes, double MeshesMb)
{
    internal static double Mb(long bytes) => Math.Round(bytes / (1024.0 * 1024.0), 2);
}
