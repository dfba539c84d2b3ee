/*
 * Ties each engine texture to a raylib texture through an Uploaded record, stored in the texture's
 * BackendData and listed in _live. Get compares the record's version and sampling with the
 * texture's and calls Upload or ApplySampling only for what differs. Destroying a texture and
 * disposing the cache both end in Free, which unloads the GPU copy and undoes those links. Dispose
 * must run while the window's GL context still exists.
 */
using Engine.Assets;
using Raylib_cs;
using EngineTexture = Engine.Rendering.Texture;
using RL = Raylib_cs.Raylib;
using Engine.Logging;

namespace Engine.Raylib;

/// <summary>
/// GPU copies of engine textures, made on first draw and made again when the texture's pixels
/// change. Freed when the engine texture is destroyed or the window closes.
/// </summary>
internal sealed class RaylibTextures : IDisposable
{
    private readonly HashSet<Uploaded> _live = [];

    private sealed class Uploaded
    {
        public Texture2D Gpu;
        public int Version;
        public Engine.Rendering.FilterMode Filter;
        public Engine.Rendering.WrapMode Wrap;
        public EngineTexture? Owner;
    }

    public Texture2D Get(EngineTexture texture)
    {
        // A record counts only while this instance lists it in _live; one that was freed or
        // belongs to another instance leads to a new upload.
        if (texture.BackendData is Uploaded up && _live.Contains(up))
        {
            if (up.Version != texture.Version) Upload(texture, up, update: true);
            if (up.Filter != texture.Filter || up.Wrap != texture.Wrap) ApplySampling(texture, up);
            return up.Gpu;
        }
        up = new Uploaded { Owner = texture };
        Upload(texture, up, update: false);
        // A failed first upload is not recorded, so the next Get tries again.
        if (up.Gpu.Id == 0) return up.Gpu;
        ApplySampling(texture, up);
        texture.BackendData = up;
        _live.Add(up);
        texture.Destroyed += OnDestroyed;
        return up.Gpu;
    }

    private static unsafe void Upload(EngineTexture texture, Uploaded up, bool update)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            // UpdateTexture overwrites existing storage, so the size must match: 64x64 changed to
            // 128x64 unloads the old copy and loads a new one with its own Id.
            if (update && up.Gpu.Id != 0 && up.Gpu.Width == texture.Width && up.Gpu.Height == texture.Height)
            {
                RL.UpdateTexture(up.Gpu, pixels);
            }
            else
            {
                if (up.Gpu.Id != 0) RL.UnloadTexture(up.Gpu);
                // The image only borrows the pinned pixels, so it must not go to UnloadImage,
                // which would free memory raylib does not own.
                var image = new Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                up.Gpu = RL.LoadTextureFromImage(image);
                if (up.Gpu.Id == 0) Log.Error($"Cannot upload texture \"{texture.Name}\" ({texture.Width}x{texture.Height}).");
            }
        }
        up.Version = texture.Version;
    }

    private static void ApplySampling(EngineTexture texture, Uploaded up)
    {
        up.Filter = texture.Filter;
        up.Wrap = texture.Wrap;
        RL.SetTextureFilter(up.Gpu, texture.Filter == Engine.Rendering.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(up.Gpu, texture.Wrap == Engine.Rendering.WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    private void OnDestroyed(Asset asset)
    {
        if (asset is not EngineTexture t || t.BackendData is not Uploaded up) return;
        t.BackendData = null;
        Free(up);
    }

    private void Free(Uploaded up)
    {
        // Removal doubles as the guard against unloading a record twice.
        if (!_live.Remove(up)) return;
        if (up.Gpu.Id != 0) RL.UnloadTexture(up.Gpu);
        up.Gpu = default;
        if (up.Owner is { } owner)
        {
            owner.Destroyed -= OnDestroyed;
            if (ReferenceEquals(owner.BackendData, up)) owner.BackendData = null;
        }
        up.Owner = null;
    }

    public int Count => _live.Count;

    public void Dispose()
    {
        // Free removes from _live, so the loop walks a copy.
        foreach (var up in _live.ToArray()) Free(up);
    }
}
