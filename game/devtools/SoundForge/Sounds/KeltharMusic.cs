namespace Zorvan.SoundForge.Sounds;

public static class KeltharMusic
{
    public static void Register(Catalogue c) { }
}
