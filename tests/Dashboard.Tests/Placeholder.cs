namespace Dashboard.Tests; public static class Placeholder {}
