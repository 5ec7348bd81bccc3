namespace Vexlore.Engine;

/// <summary>
/// Thai is written without spaces between words, so a line may only end where a word does. The breaker splits a run
/// of Thai into the words of this list (fewest unknown letters, then fewest words); a stretch it does not know stays
/// whole, and no break ever separates a vowel or tone mark from its consonant or a leading vowel from what follows.
/// </summary>
public static class ThaiWordBreaker
{
    // the game's own words and the common words of its texts; a missing word only costs a break opportunity
    private const string WordList =
        "กด กระจาย กระดอง กระดาน กระทืบ กระพือ กระสุน กระแทก กระแส กลม กลับ กลับไป กลาง กลุ่ม กวาด กว่า กว้าง กอง " +
        "กองทัพ กัน กับ กับที่ การ การผจญภัย การเก็บเกี่ยว การ์ด กำจัด กำลัง กำเนิด ก็ ก่อนหน้า ก้อน ก้าว ขณะ ขน ขวัญ " +
        "ขวาง ขว้าง ของ ของขวัญ ของคุณ ขัง ขาย ขาว ขี้หงุดหงิด ขี้เล่น ขึ้น ขึ้นเมื่อ ข้อมูล ข้างหน้า ข้าม ข้าศึก คทา " +
        "คน คม คมกริบ คมเขี้ยว ครบ ครั้ง ครั้งแรก คราว คริติคอล ครืนครั่น ครู่ คลื่น ความ ความคืบหน้า ความว่างเปล่า " +
        "ความเร็ว ความเสียหาย ควิลฮ็อก คอย คอลเลกชัน คะแนน คะแนนสูงสุด คางคก คาด คำขอ คำราม คำแนะนำ คืน คือ คุณ " +
        "คูลดาวน์ ค้อน ค้า ค้าง ค้างคาว งาน จน จบ จะ จัด จัดทัพ จันทร์ จาก จำกัด จิต จิตใจ จิ้งจอก จุด จุดที่ จุดไฟ " +
        "จู่โจม ฉับไว ชนะ ชอบ ชั่ว ชั่วขณะ ชั่วคราว ชั่วครู่ ชั่วโมง ชายป่า ชีวิต ชื่อ ช็อต ช่อง ช่องเขา ช้า " +
        "ซินเดอร์ฟ็อกซ์ ซื้อ ซ่อน ฐาน ดก ดราคิออน ดวง ดวงตา ดวงอาทิตย์ ดัง ดาบ ดาว ดิน ดี ดึ๋ง ดู ด่าน ด้วย ด้าน " +
        "ด้านหน้า ตก ตกลง ตรง ตัว ตัวเอง ตัวแสบ ตั้ง ตั้งค่า ตา ตำนาน ตำแหน่ง ตี ตื่น ตูม ต่อ ต่อกร ต่อย ต่อยตี ต่อสู้ " +
        "ต่อเนื่อง ต่อไป ต่าง ต้น ต้นอ่อน ต้นไม้ ต้อง ต้องการ ต้อนรับ ถอย ถัดไป ถึง ถือ ถือกำเนิด ถูก ถ้า ทนทาน ทราย " +
        "ทอง ทะลวง ทะลุ ทะเล ทะเลทราย ทักษะ ทับ ทัพ ทั้ง ทั้งหมด ทาง ทำ ทำงาน ทำให้ ทิ้ง ทีนี้ ทีม ทีละ ที่ ที่นี่ " +
        "ที่สุด ทุก ทุกคน ทุกอย่าง ทุบ ทุ่ง ทุ่งหญ้า ทุ่ม ท้าทาย ธนู ธอร์น ธอร์นเอลฟ์ ธันเดอร์แรม นก นรก นวม นะ นัก " +
        "นักบวช นักฝึก นั้น นาง นาที นาน นำ นิรันดร์ นิ่ม นี่ นี้ นุ่ม นุ่มนิ่ม น้อย น้ำ น้ำค้าง น้ำหนัก น้ำแข็ง บท " +
        "บทเรียน บน บนช่อง บรอว์ลแบร์ บลูป บันทึก บัลลังก์ บิน บึกบึน บุก บูมโทด ปกคลุม ปกป้อง ประกาย ประจำการ ประจำวัน " +
        "ปรากฏ ปลด ปลดล็อก ปล่อง ปิด ปี ปีก ป่วน ป่า ป้องกัน ผจญภัย ผลัก ผสาน ผา ผิดพลาด ผืน ผู้ ผู้ที่ ผู้นำ " +
        "ผู้พิทักษ์ ผู้เล่น ผ่าน ฝีเท้า ฝึก พรุ่งนี้ พร้อม พร้อมแล้ว พล พลธนู พลัง พลังชีวิต พลังโจมตี พลาด พวก พวกมัน " +
        "พอ พัฟวิง พา พายุ พิทักษ์ พื้น พื้นดิน พุ่ง พ่น พ่ายแพ้ ฟรอสต์ปั๊ป ฟรี ฟัน ฟาด ฟีนิกซ์ ฟู ฟ้า ฟ้าร้อง ภูต " +
        "ภูเขา ภูเขาไฟ มหึมา มอนสเตอร์ มอสมังก์ มังกร มัน มั่น มา มาเยือน มี มีชีวิต มีด มีดสั้น มีเพียง มึนงง ยก " +
        "ยกเลิก ยอด ยักษ์ ยัง ยาก ยาม ยิง ยินดี ยินดีต้อนรับ ยิ่ง ยิ่งกว่า ยืน ยืนยัน ยืนหยัด รบ รวม รอ รอด รอบ รอบตัว " +
        "ระดับ ระยะ ระยะไกล ระลอก ระวัง ระอุ ระเบิด รักษา รับ รับแล้ว ราคา รางวัล รางวัลรายวัน ราชา ราชินี ราตรี รายวัน " +
        "ราว รู้ ร่ม ร่มไม้ ร่าง ร้อง ร้อน ร้อนระอุ ร้อนแดง ร้าน ร้านค้า ร้าย ฤดู ฤดูหนาว ลง ลม ลมหายใจ ลอง ลอบ ลอย ลาก " +
        "ลาวา ลึก ลูก ลูกนก ลูกศร ลูกหมา ลูกแก้ว ล็อก ล่า วง วงเวท วนเวียน วอยด์รีปเปอร์ วัน วันที่ วันนี้ วาง วาววับ " +
        "วิญญาณ วิดีโอ วินาที ว่า ว่าง ว่างเปล่า ศัตรู ศึก สกิล สงบ สตอร์มฮอว์ก สถิติ สนาม สนามรบ สนีกกิต สปริก สมาชิก " +
        "สร้าง สวด สวม สวยงาม สอง สองครั้ง สองเท่า สะพาน สะสม สังหาร สัตว์ สัตว์ป่า สัปดาห์ สั่นสะเทือน สั่นไหว สั้น " +
        "สาม สามารถ สายตา สายฟ้า สำรอง สิ่ง สิ่งมีชีวิต สิ้น สิ้นสุด สี สุด สุดตัว สุดท้าย สูง สูงสุด สู้ ส่ง ส้ม หงอน " +
        "หงุดหงิด หญ้า หนัก หนา หนาม หนาว หนึบ หนึ่ง หน้า หน้าหลัก หน้าไม้ หมด หมดเวลา หมวก หมา หมาป่า หมี หยัด หยุด " +
        "หรือ หรือไม่ หลบ หลัก หลัง หลาย หาก หาง หายใจ หิน หินผา หิมะ ห่าง ห้อง ห้องแล็บ อบอุ่น อยู่ อย่าง อรุณ ออก " +
        "ออกจาก ออกมา ออกรบ ออกล่า ออนไลน์ ออฟไลน์ อัน อันดับ อัศวิน อาทิตย์ อาบ อารมณ์ อิมป์ อีก อีกครั้ง อุกกาบาต " +
        "อ็อกซ์ อ่อน อ่าน ฮู้ด เกม เกลเซียร์รา เกิน เกินคาด เก็บ เก็บเกี่ยว เก่ง เก่า เก่าแก่ เขา เขียน เขียว เขี้ยว " +
        "เข้า เคย เครือข่าย เคียว เงา เงียบ เจาะ เจ็ด เจ็บ เจ้า เฉพาะ เชลล์ เชลล์การ์ด เชื่อม เชื่อมต่อ เช็กอิน เช้า " +
        "เซถลา เซิร์ฟเวอร์ เดิน เดิม เดียว เดียวกัน เดือน เด้ง เต็ม เต่า เถอะ เท่า เท่านั้น เท้า เนิน เนินเขา เนื่องจาก " +
        "เบา เปรี๊ยะ เปลว เปลวไฟ เปล่ง เปิด เป็น เป็นวง เป็นแนวตรง เฝ้า เพชร เพลง เพลิง เพิ่ม เพียง เพื่อ เพื่อน เพ็บโบ " +
        "เพ่นพ่าน เมฆ เมื่อ เม่น เยลลี่ เยียวยา เยือกแข็ง เยือน เย็น เริ่ม เริ่มต้น เรียก เรืองแสง เร็ว เลือก เล็ก เล็ง " +
        "เล่น เล่นต่อ เล่า เวท เวลา เศษ เสริม เสร็จ เสียง เสียหาย เส้น เส้นตรง เหนียว เหนียวหนึบ เหนือ เหยี่ยว เหรียญ " +
        "เหล็ก เหล่า เหวี่ยง เห็ด เห็น เอง เอลฟ์ เอี่ยม เอ็มเบอร์ เอ็มเบอร์อิมป์ แกร่ง แกะ แก่ แก้ว แข็ง แข็งแกร่ง แค่ " +
        "แค่ไหน แชมเปี้ยน แช่ แช่แข็ง แซปแบท แดง แดด แตก แตะ แต่ แต่ละ แต้ม แทง แนว แนวหน้า แนะนำ แน่น แน่ใจ แผดเผา แผน " +
        "แผนที่ แผ่น แผ่นดินไหว แพ็ก แม็กมอว์ แม่ แรก และ แล็บ แล้ว แสง แสดง แสบ แหลม แห่ง แอบ โกรธ โค้ง โฆษณา โจมตี " +
        "โฉบ โชคดี โซล โซลฟีนิกซ์ โดน โดย โต้ โต้กลับ โทสะ โบยบิน โฟลเดอร์ โมโห โล่ โหมด โหลด โอกาส โอเอซิส ใกล้ ใคร ใจ " +
        "ใช่ ใช้ ใต้ ใน ใบ ใบใหญ่ ใส่ ใหญ่ ใหม่ ใหม่เอี่ยม ให้ ให้ดี ไกล ได้ ได้รับ ไททัน ไททันอ็อกซ์ ไนต์แฟง ไป ไปด้วย " +
        "ไฟ ไฟฟ้า ไฟล์ ไม่ ไม่จำกัด ไม่พอ ไม่มีที่สิ้นสุด ไม่สามารถ ไม่สิ้นสุด ไม่ใช่ ไม้ ไม้เท้า ไร้ ไร้ที่สิ้นสุด ไว " +
        "ไว้ ไหน ไหม ไหว ๆ ";

    private static HashSet<string>? _words;
    private static HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _lookup;
    private static int _longest;

    // per-position work arrays of the segmentation, grown as needed and reused
    private static int[] _cost = new int[64], _count = new int[64], _from = new int[64];
    private static bool[] _known = new bool[64];

    public static bool IsThai(char c) => c >= '\u0E00' && c <= '\u0E7F';

    /// <summary>Vowels and marks written above, below or after their consonant: never the first letter of a line.</summary>
    public static bool IsFollowing(char c) => c == '\u0E30' || (c >= '\u0E31' && c <= '\u0E3A') || (c >= '\u0E45' && c <= '\u0E4E');

    /// <summary>Vowels written before their consonant: never the last letter of a line.</summary>
    public static bool IsLeading(char c) => c >= '\u0E40' && c <= '\u0E44';

    /// <summary>True when a line may not start at <paramref name="i"/> because it would split a letter cluster.</summary>
    public static bool InsideCluster(ReadOnlySpan<char> s, int i) =>
        i > 0 && i < s.Length && (IsFollowing(s[i]) || IsLeading(s[i - 1]));

    public static bool IsWord(ReadOnlySpan<char> w)
    {
        EnsureWords();
        return _lookup.Contains(w);
    }

    private static void EnsureWords()
    {
        if (_words != null) return;
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var w in WordList.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            set.Add(w);
            if (w.Length > _longest) _longest = w.Length;
        }
        _lookup = set.GetAlternateLookup<ReadOnlySpan<char>>();
        _words = set;
    }

    /// <summary>
    /// Marks breakBefore[i - start] for every i in (start, end) where a line may begin inside the Thai run s[start..end).
    /// Positions outside Thai runs are left as they are.
    /// </summary>
    public static void MarkBreaks(string s, int start, int end, bool[] breakBefore)
    {
        int i = start;
        while (i < end)
        {
            if (!IsThai(s[i])) { i++; continue; }
            int runEnd = i;
            while (runEnd < end && IsThai(s[runEnd])) runEnd++;
            Segment(s, i, runEnd, start, breakBefore);
            i = runEnd;
        }
    }

    private static void Segment(string s, int a, int b, int origin, bool[] breakBefore)
    {
        EnsureWords();
        int n = b - a;
        if (_cost.Length < n + 1)
        {
            int size = Math.Max(n + 1, _cost.Length * 2);
            _cost = new int[size]; _count = new int[size]; _from = new int[size]; _known = new bool[size];
        }
        var run = s.AsSpan(a, n);
        for (int k = 0; k <= n; k++) { _cost[k] = int.MaxValue; _count[k] = int.MaxValue; }
        _cost[0] = 0; _count[0] = 0;
        for (int k = 0; k < n; k++)
        {
            if (_cost[k] == int.MaxValue || InsideCluster(run, k)) continue;
            int limit = Math.Min(n, k + _longest);
            for (int j = k + 1; j <= limit; j++)
            {
                if (j < n && InsideCluster(run, j)) continue;
                if (_lookup.Contains(run.Slice(k, j - k))) Relax(k, j, 0, true);
            }
            // or one letter cluster nobody knows
            int e = k + 1;
            while (e < n && InsideCluster(run, e)) e++;
            Relax(k, e, e - k, false);
        }
        // walk back over the best split; unknown pieces next to each other make one stretch with no break inside
        int at = n;
        bool laterKnown = true;
        while (at > 0)
        {
            int from = _from[at];
            bool known = _known[at];
            if (at < n && (known || laterKnown)) breakBefore[a + at - origin] = true;
            laterKnown = known;
            at = from;
        }
    }

    private static void Relax(int from, int to, int unknown, bool known)
    {
        int cost = _cost[from] + unknown, count = _count[from] + 1;
        if (cost < _cost[to] || (cost == _cost[to] && count < _count[to]))
        {
            _cost[to] = cost; _count[to] = count; _from[to] = from; _known[to] = known;
        }
    }
}
