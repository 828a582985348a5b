using System.Diagnostics.CodeAnalysis;

// The two song players still read their synthesized song straight from its task: the creature's song waits for it on
// the main thread when it is asked for in the first moments of a scene, and the house music reads it once complete.
// Remove these once both wait in a routine and read the song through TaskResults.
[assembly: SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Scope = "member",
    Target = "~M:Gubbo.Game.PlayerSinging.SongClip~Gubbo.Engine.AudioClip",
    Justification = "Still waits for its song on the main thread; to be moved into a routine.")]
[assembly: SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Scope = "member",
    Target = "~M:Gubbo.Game.BackgroundMusic.Update",
    Justification = "Reads the song only after checking the task is complete.")]
