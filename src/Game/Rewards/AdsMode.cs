namespace Megastomp.Game;

/// <summary>How the house adverts serve: a real 5 s promotion, never, or at once (tests, the bot, headless runs).</summary>
public enum AdsMode { Fill, NoFill, Instant }
