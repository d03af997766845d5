-- A score shared by many players ranked slowly: the scores above it inside its own fine bucket, and
-- its ties, were counted by reading every score from it to the bucket's top, so a score held by 29,000
-- players read 29,000 index entries. In a clicker that crowd sits at the bottom of every board, where
-- each new player starts, so the slowest look-up was the commonest one. The tied rows are now never
-- read: a fine bucket of one value (every score below 1024) is all ties, its count read from
-- score_fine; in a wider bucket the scores above and below the score inside it are read, and the ties
-- are what is left of the bucket's count. What a rank reads is bounded by the players who share the
-- score's fine bucket (0.1 % of its magnitude) without sharing the score itself.
CREATE OR REPLACE FUNCTION score_rank_counts(b text, sp smallint, per integer, s bigint, OUT total bigint, OUT above bigint, OUT ties bigint)
    LANGUAGE plpgsql STABLE PARALLEL SAFE
    AS $$
DECLARE
    s_bits smallint;
    s_shift integer;
    s_lo bigint;
    fine_max bigint;
    coarse_max bigint;
    fine_above bigint;
    in_bucket bigint;
    in_fine_above bigint;
    in_fine_below bigint;
BEGIN
    IF s IS NULL OR s < 0 THEN
        SELECT COALESCE(sum(c.n), 0) INTO total FROM score_coarse c WHERE c.board = b AND c.span = sp AND c.period = per;
        above := total;
        ties := 0;
        RETURN;
    END IF;
    s_bits := score_bits(s);
    s_shift := greatest(s_bits - 10, 0);
    s_lo := (s >> s_shift) << s_shift;
    fine_max := s_lo + ((1::bigint << s_shift) - 1);
    coarse_max := CASE WHEN s_bits = 0 THEN 0 WHEN s_bits >= 63 THEN 9223372036854775807 ELSE (1::bigint << s_bits) - 1 END;
    SELECT COALESCE(sum(c.n), 0), COALESCE(sum(c.n) FILTER (WHERE c.bits > s_bits), 0) INTO total, above
        FROM score_coarse c WHERE c.board = b AND c.span = sp AND c.period = per;
    SELECT COALESCE(sum(f.n) FILTER (WHERE f.lo > s_lo), 0), COALESCE(sum(f.n) FILTER (WHERE f.lo = s_lo), 0) INTO fine_above, in_bucket
        FROM score_fine f WHERE f.board = b AND f.span = sp AND f.period = per AND f.lo >= s_lo AND f.lo <= coarse_max;
    IF fine_max = s_lo THEN
        in_fine_above := 0;
        ties := in_bucket;
    ELSE
        SELECT count(*) INTO in_fine_above
            FROM scores x WHERE x.board = b AND x.span = sp AND x.period = per AND x.score > s AND x.score <= fine_max;
        SELECT count(*) INTO in_fine_below
            FROM scores x WHERE x.board = b AND x.span = sp AND x.period = per AND x.score >= s_lo AND x.score < s;
        ties := in_bucket - in_fine_above - in_fine_below;
    END IF;
    above := above + fine_above + in_fine_above;
END
$$;
