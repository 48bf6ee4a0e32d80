Console.WriteLine("AssetForge");
