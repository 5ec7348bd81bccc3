namespace TaviGame.Tests; public class Placeholder { [Fact] public void Builds() { } }
