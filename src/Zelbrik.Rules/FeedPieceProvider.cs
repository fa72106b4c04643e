namespace Zelbrik.Rules
{
    public interface FeedPieceProvider
    {
        event Action<Piece> OnFeedUpdated;
        event Action OnFeedGenerated;
        event Action<Piece> OnSingleFeedPieceGenerated;

        /// <summary>A new list of the present pieces in slot order.</summary>
        List<Piece> Pieces { get; }

        /// <summary>How many pieces the feed holds (without making the list).</summary>
        int PieceCount => Pieces.Count;

        /// <summary>The present pieces in slot order, into a list the caller keeps (cleared first).</summary>
        void GetPieces(List<Piece> into)
        {
            into.Clear();
            into.AddRange(Pieces);
        }

        Piece GetPiece(int index);
        void StartGenerating();
        void StopGenerating();
        void GenerateFeedPieces(int currentSecond);
        void RemovePieceAt(int index);
        void ConvertAllPiecesToOneSquare();
    }

    /// <summary>
    /// The row of pieces offered to the player, dealt as a whole once every slot is empty. Colours come from a
    /// local generator so that they never draw from the shared shape sequence.
    /// </summary>
    public class FeedPieceProviderImpl : FeedPieceProvider
    {
        private const int ColorCount = 7;
        private const int BoosterSlots = 3;
        private const int BoosterColorIndex = 2;

        private readonly Piece[] _pieces;
        private readonly PieceGenerator _pieceGenerator;
        private readonly RandomNumberGenerator _randomNumberGenerator;
        private readonly List<int> _allColorIndices = new List<int> { 0, 1, 2, 3, 4, 5, 6 };
        private Random _random;
        private readonly int[] _colorKeys = new int[ColorCount];
        private readonly int[] _sortedColors = new int[ColorCount];
        private bool _isStarted;

        // A piece is never changed once made, so each slot, shape and colour is made once and dealt again:
        // by shape, one piece per slot and colour. The catalogue's are all made before the first deal.
        private readonly Dictionary<PieceConfiguration, Piece[]> _made = new(16, ReferenceEqualityComparer.Instance);
        private readonly PieceConfiguration _square = PieceConfiguration.Create(new[] { 0, 0 });
        private bool _catalogueMade;

        public FeedPieceProviderImpl(int feedCount, PieceGenerator pieceGenerator, RandomNumberGenerator randomNumberGenerator)
            : this(feedCount, pieceGenerator, randomNumberGenerator, new Random())
        {
        }

        internal FeedPieceProviderImpl(int feedCount, PieceGenerator pieceGenerator,
            RandomNumberGenerator randomNumberGenerator, Random colorRandom)
        {
            _pieces = new Piece[Math.Max(feedCount, 0)];
            _pieceGenerator = pieceGenerator;
            _randomNumberGenerator = randomNumberGenerator;
            _random = colorRandom ?? new Random();
        }

        /// <summary>Starts the colour generator afresh from a seed, so a recorded round can be shown in its own colours.</summary>
        public void SeedColors(int seed)
        {
            _random = new Random(seed);
        }

        public event Action<Piece> OnFeedUpdated;
        public event Action OnFeedGenerated;
        public event Action<Piece> OnSingleFeedPieceGenerated;

        public int PieceCount
        {
            get
            {
                int n = 0;
                foreach (var piece in _pieces)
                {
                    if (piece != null)
                    {
                        n++;
                    }
                }
                return n;
            }
        }

        public void GetPieces(List<Piece> into)
        {
            into.Clear();
            foreach (var piece in _pieces)
            {
                if (piece != null)
                {
                    into.Add(piece);
                }
            }
        }

        public List<Piece> Pieces
        {
            get
            {
                var pieces = new List<Piece>(_pieces.Length);
                foreach (var piece in _pieces)
                {
                    if (piece != null)
                    {
                        pieces.Add(piece);
                    }
                }

                return pieces;
            }
        }

        public Piece GetPiece(int index)
        {
            return index >= 0 && index < _pieces.Length ? _pieces[index] : null;
        }

        public void StartGenerating()
        {
            MakeCatalogue();
            _isStarted = true;
            Clear();
            GenerateFeedPieces(0);
        }

        public void StopGenerating()
        {
            _isStarted = false;
            Clear();
        }

        public void GenerateFeedPieces(int currentSecond)
        {
            if (!_isStarted || !IsEmpty)
            {
                return;
            }

            Calculate3RandomColorIndices();
            _pieceGenerator.UpdateWeights(currentSecond);
            for (int i = 0; i < _pieces.Length; i++)
            {
                // A generator left with no drawable shape still deals something placeable.
                var shape = _pieceGenerator.GetRandomConfiguration() ?? _square;
                _pieces[i] = PieceFor(i, shape, _sortedColors[i % ColorCount]);
            }

            OnFeedGenerated?.Invoke();
        }

        public void RemovePieceAt(int index)
        {
            if (index >= 0 && index < _pieces.Length)
            {
                _pieces[index] = null;
            }
        }

        public void ConvertAllPiecesToOneSquare()
        {
            int slots = Math.Min(BoosterSlots, _pieces.Length);
            for (int i = 0; i < slots; i++)
            {
                var square = PieceFor(i, _square, BoosterColorIndex);
                if (_pieces[i] != null)
                {
                    Replace(square);
                }
                else
                {
                    _pieces[i] = square;
                    OnSingleFeedPieceGenerated?.Invoke(square);
                }
            }
        }

        private void Replace(Piece updatedPiece)
        {
            _pieces[updatedPiece.FeedIndex] = updatedPiece;
            OnFeedUpdated?.Invoke(updatedPiece);
        }

        /// <summary>The piece of this slot, shape and colour, made on its first deal.</summary>
        private Piece PieceFor(int slot, PieceConfiguration shape, int color)
        {
            if (color < 0 || color >= ColorCount)
            {
                return new Piece(slot, shape, color);
            }

            if (!_made.TryGetValue(shape, out var set))
            {
                set = new Piece[_pieces.Length * ColorCount];
                _made[shape] = set;
            }

            return set[slot * ColorCount + color] ??= new Piece(slot, shape, color);
        }

        private void MakeCatalogue()
        {
            if (_catalogueMade)
            {
                return;
            }

            _catalogueMade = true;
            var shapes = _pieceGenerator?.Shapes;
            if (shapes == null)
            {
                return;
            }

            foreach (var shape in shapes.Append(_square))
            {
                if (shape == null)
                {
                    continue;
                }

                for (int slot = 0; slot < _pieces.Length; slot++)
                {
                    for (int color = 0; color < ColorCount; color++)
                    {
                        PieceFor(slot, shape, color);
                    }
                }
            }
        }

        private bool IsEmpty
        {
            get
            {
                foreach (var piece in _pieces)
                {
                    if (piece != null)
                    {
                        return false;
                    }
                }

                return true;
            }
        }

        private void Clear()
        {
            for (int i = 0; i < _pieces.Length; i++)
            {
                RemovePieceAt(i);
            }
        }

        /// <summary>Shuffles the seven colours by random keys (a stable sort) and leaves them in _sortedColors.</summary>
        private void Calculate3RandomColorIndices()
        {
            for (int i = 0; i < ColorCount; i++)
            {
                _sortedColors[i] = _allColorIndices[i];
                _colorKeys[i] = _random.Next(100);
            }

            // Insertion sort: stable, so equal keys keep the order 0 to 6.
            for (int i = 1; i < ColorCount; i++)
            {
                int key = _colorKeys[i];
                int color = _sortedColors[i];
                int j = i - 1;
                while (j >= 0 && _colorKeys[j] > key)
                {
                    _colorKeys[j + 1] = _colorKeys[j];
                    _sortedColors[j + 1] = _sortedColors[j];
                    j--;
                }

                _colorKeys[j + 1] = key;
                _sortedColors[j + 1] = color;
            }
        }
    }
}
