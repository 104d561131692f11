using Vesk.Engine;

namespace Vesk.Board.Utils
{
    /// <summary>
    /// A deck of dice cards: every combination of the dice printed on a card, several decks shuffled
    /// together, drawn without replacement, so over one pass each combination comes up exactly as often as
    /// there are decks. When the draw deck runs out, the discards are shuffled back in.
    /// </summary>
    public sealed class DiceCardGenerator
    {
        public const int m_NumShuffleMod = 30;

        static IRandomSource s_RNG = new RandomSource(1);

        readonly List<DiceCard> m_DrawDeck = [];
        readonly List<DiceCard> m_DiscardPile = [];
        int m_NumberOfDecks;

        public sealed class DiceCard
        {
            List<int> m_Combo = [];

            public DiceCard(int numDice, int sizeOfDice)
            {
                m_NumDice = numDice;
                m_SizeOfDice = sizeOfDice;
            }

            public int m_NumDice { get; }

            public int m_SizeOfDice { get; }

            /// <summary>One face per die.</summary>
            public IReadOnlyList<int> Combo => m_Combo;

            public void SetCombo(int[] combo) => m_Combo = [.. combo];
        }

        public DiceCardGenerator(int numberOfDice, int sizeOfDie, int numberOfDecks)
        {
            if (numberOfDice < 1 || sizeOfDie < 1 || numberOfDecks < 1)
            {
                throw new ArgumentOutOfRangeException(nameof(numberOfDice), "a deck needs at least one die of one face, in one deck");
            }

            _GenerateCards(numberOfDice, sizeOfDie, numberOfDecks);
        }

        public int DrawDeckCount => m_DrawDeck.Count;

        public int DiscardPileCount => m_DiscardPile.Count;

        /// <summary>Replaces the generator every deck shares by one seeded with <paramref name="seed"/>.</summary>
        public static void SetSeed(int seed) => s_RNG = new RandomSource(seed);

        /// <summary>(cards x decks x 30) swaps of two uniformly drawn positions (which may be the same).</summary>
        public void ShuffleCards()
        {
            int cards = m_DrawDeck.Count;
            int swaps = cards * m_NumberOfDecks * m_NumShuffleMod;
            for (int i = 0; i < swaps; i++)
            {
                int take = s_RNG.Range(0, cards);
                int with = s_RNG.Range(0, cards);
                (m_DrawDeck[take], m_DrawDeck[with]) = (m_DrawDeck[with], m_DrawDeck[take]);
            }
        }

        /// <summary>The last card of the draw deck, moved onto the discards; an empty deck takes the discards back, shuffled, first.</summary>
        public DiceCard DrawCard()
        {
            if (m_DrawDeck.Count == 0)
            {
                m_DrawDeck.AddRange(m_DiscardPile);
                m_DiscardPile.Clear();
                ShuffleCards();
            }

            DiceCard card = m_DrawDeck[^1];
            m_DrawDeck.RemoveAt(m_DrawDeck.Count - 1);
            m_DiscardPile.Add(card);
            return card;
        }

        void _GenerateCards(int numberOfDice, int sizeOfDie, int numberOfDecks)
        {
            m_NumberOfDecks = numberOfDecks;
            m_DrawDeck.Clear();
            m_DiscardPile.Clear();
            int combinations = (int)Math.Pow(sizeOfDie, numberOfDice);
            int[] counter = new int[numberOfDice];
            Array.Fill(counter, 1);
            for (int c = 0; c < combinations; c++)
            {
                var card = new DiceCard(numberOfDice, sizeOfDie);
                card.SetCombo(counter);
                for (int d = 0; d < numberOfDecks; d++)
                {
                    m_DrawDeck.Add(card);
                }

                // An odometer with the first die turning fastest.
                for (int die = 0; die < numberOfDice; die++)
                {
                    counter[die]++;
                    if (counter[die] <= sizeOfDie)
                    {
                        break;
                    }

                    counter[die] = 1;
                }
            }

            ShuffleCards();
        }
    }
}

namespace Tazun
{
    using Vesk.Board.Utils;

    /// <summary>Two-dice rolls, uniformly or from a shuffled deck of every combination (three decks of two six-sided dice).</summary>
    public sealed class DiceNumberGenerator
    {
        readonly DiceCardGenerator m_CardDice;
        readonly IRandomSource m_Random;

        /// <param name="random">the uniform rolls' source (presentation only)</param>
        /// <param name="deckSeed">the deck's seed; the clock's ticks when none is given</param>
        public DiceNumberGenerator(IRandomSource random, int? deckSeed = null)
        {
            m_Random = random ?? throw new ArgumentNullException(nameof(random));
            DiceCardGenerator.SetSeed(deckSeed ?? unchecked((int)DateTime.UtcNow.Ticks));
            m_CardDice = new DiceCardGenerator(2, 6, 3);
        }

        public DiceCardGenerator CardDice => m_CardDice;

        public void GetRandomDiceRoll(out int d1, out int d2) => RandomDice(out d1, out d2);

        public void RandomDice(out int d1, out int d2)
        {
            d1 = m_Random.Range(1, 7);
            d2 = m_Random.Range(1, 7);
        }

        public void _CardDice(out int d1, out int d2)
        {
            IReadOnlyList<int> combo = m_CardDice.DrawCard().Combo;
            d1 = combo[0];
            d2 = combo[1];
        }
    }
}
