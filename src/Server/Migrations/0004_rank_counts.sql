-- What ranks a score in a board's period, from the count tables in one pass over each: the number of
-- players, the players above the score (the coarse buckets above its own, the fine buckets above its
-- own inside its coarse one, and the scores above it in its own fine bucket, an index range) and the
-- players with exactly that score. Without a score (null) only the number of players. STABLE, so it
-- reads with the snapshot of the statement that calls it: a page and the ranks beside it agree.
CREATE FUNCTION score_rank_counts(b text, sp smallint, per integer, s bigint, OUT total bigint, OUT above bigint, OUT ties bigint)
    LANGUAGE plpgsql STABLE PARALLEL SAFE
    AS $$
DECLARE
    s_bits smallint;
    s_shift integer;
    s_lo bigint;
    fine_max bigint;
    coarse_max bigint;
    fine_above bigint;
    in_fine_above bigint;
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
    SELECT COALESCE(sum(f.n), 0) INTO fine_above
        FROM score_fine f WHERE f.board = b AND f.span = sp AND f.period = per AND f.lo > s_lo AND f.lo <= coarse_max;
    SELECT count(*) FILTER (WHERE x.score > s), count(*) FILTER (WHERE x.score = s) INTO in_fine_above, ties
        FROM scores x WHERE x.board = b AND x.span = sp AND x.period = per AND x.score >= s AND x.score <= fine_max;
    above := above + fine_above + in_fine_above;
END
$$;
