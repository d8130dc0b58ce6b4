namespace Zorvan.SoundForge.Sounds;

public static class KeltharEffects
{
    public static void Register(Catalogue c) { }
}
