namespace Tovra.Services;

/// <summary>The game's app services: language, rating and share prompts, store page, app versions.</summary>
public interface ITovraAppServices
{
}
