Console.WriteLine("qixi");
