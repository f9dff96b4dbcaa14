/// <summary>Names the game's scenes and the menu state handed to the next menu load.</summary>
public static class Constants
{
    /// <summary>The scenes, loaded by the name of their value.</summary>
    public enum Scenes
    {
        T00Menu = 0,
        T00Game = 1,
        T00Splash = 2,
        T00Environment = 3,
        T00Tutorial = 4,
        T00ShopRoom = 5,

        /// <summary>The first-run device check that picks the quality level.</summary>
        T00Benchmark = 6,
    }

    public enum MenuState
    {
        None = 0,
        Levels = 1,
    }
}
