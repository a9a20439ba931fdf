using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of engine pictures (captured screens shown by raw images), made on first draw, refreshed when the
/// picture's version moves on, and released once a picture has not been drawn for a while.
/// </summary>
internal sealed unsafe class PictureTextures : IDisposable
{
    const int StaleFrames = 600;

    readonly Dictionary<Engine.Rendering.Picture, (Texture2D Texture, int LastUsed, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    readonly List<Engine.Rendering.Picture> _stale = new();

    public Texture2D Texture(Engine.Rendering.Picture picture, int frame)
    {
        if (_textures.TryGetValue(picture, out var entry))
        {
            if (entry.Version != picture.Version)
                fixed (byte* data = picture.Pixels) RL.UpdateTexture(entry.Texture, data);
            _textures[picture] = (entry.Texture, frame, picture.Version);
            return entry.Texture;
        }
        Texture2D texture;
        fixed (byte* data = picture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        // Clamped, so the edges of a picture do not bleed in from the opposite side.
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        _textures[picture] = (texture, frame, picture.Version);
        return texture;
    }

    public int Count => _textures.Count;

    public void ReleaseStale(int frame)
    {
        _stale.Clear();
        foreach (var (picture, entry) in _textures)
            if (frame - entry.LastUsed > StaleFrames) _stale.Add(picture);
        foreach (var picture in _stale)
        {
            RL.UnloadTexture(_textures[picture].Texture);
            _textures.Remove(picture);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _textures.Values) RL.UnloadTexture(entry.Texture);
        _textures.Clear();
    }
}
