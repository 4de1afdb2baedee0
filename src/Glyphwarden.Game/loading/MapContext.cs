using Glyphwarden.Loading.Tiled;

namespace Glyphwarden.Loading;

/// <summary>The map being built, its file's name for messages, and its objects by Tiled id.</summary>
internal sealed record MapContext(TiledMap Map, string File, Dictionary<int, BuiltObject> ById);
