namespace Tovra.Gameplay;

/// <summary>One run of play: the stages played one after another.</summary>
public class TovraSession;
